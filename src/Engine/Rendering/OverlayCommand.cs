namespace Tarn.Engine;

public enum OverlayCommandKind
{
    /// <summary>A textured, tinted rectangle.</summary>
    Quad,
    /// <summary>A run of text for a font without a face, drawn by the backend's built-in font.</summary>
    Text,
}

/// <summary>
/// One item of the 2D layer drawn over every camera: a rectangle in window pixels (top-left origin, y down), the
/// part of the texture shown (texture coordinates, bottom-left origin), a tint and the clip rectangle in force.
/// </summary>
public readonly record struct OverlayCommand(OverlayCommandKind kind, Texture? texture, Rect rect, Rect uv, Color color, Rect clip, string? text = null, float fontSize = 0);
