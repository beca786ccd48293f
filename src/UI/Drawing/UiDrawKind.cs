namespace Tarn.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Rect,

    /// <summary>A part of a texture stretched over a rectangle.</summary>
    Texture,

    /// <summary>One line of text with one style.</summary>
    Text,
}
