namespace Tarn.Engine;

/// <summary>
/// Colour formats of render textures: <see cref="R8"/> is one 8-bit channel (read back as grey, alpha 1); the desktop
/// backend stores every other format as 8-bit RGBA.
/// </summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    R8 = 16,
    Default = 7,
}
