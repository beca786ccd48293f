namespace Tarn.Engine;

/// <summary>
/// Where a rasterised character sits in the font's atlas and how to place it: <see cref="offsetX"/> and
/// <see cref="offsetY"/> run from the pen position on the top of the line to the bitmap's top-left corner
/// (y down), <see cref="advance"/> moves the pen to the next character.
/// </summary>
public readonly record struct Glyph(Texture2D page, Rect uv, float offsetX, float offsetY, float width, float height, float advance);
