namespace Tarn.Engine;

/// <summary>The width of a mesh's vertex indices: 16 bits reach 65,536 vertices, 32 bits any number.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}
