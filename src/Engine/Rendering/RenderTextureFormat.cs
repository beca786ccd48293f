namespace Tarn.Engine;

/// <summary>Colour formats of render textures. The desktop backend stores every colour format as 8-bit RGBA.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    R8 = 16,
    Default = 7,
}
