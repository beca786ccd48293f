namespace Tarn.UI;

/// <summary>
/// One thing to draw, in design units (origin top left, y down). Colours are 0xRRGGBBAA with the object's alpha
/// already applied. <see cref="source"/> is the texture's pixel rectangle; a <see cref="clip"/> with an area limits
/// the command to that rectangle.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind kind,
    UiRect rect,
    uint color,
    UiTexture? texture = null,
    UiRect source = default,
    string? text = null,
    int fontSize = 0,
    float cornerRadius = 0f,
    bool underline = false,
    UiRect clip = default);
