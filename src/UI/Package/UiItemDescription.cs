namespace Tarn.UI;

/// <summary>One item of a package: a component, an image cut from an atlas, an atlas texture file, a movie clip, a sound.</summary>
public sealed class UiItemDescription
{
    public string id { get; set; } = string.Empty;

    public string name { get; set; } = string.Empty;

    public UiItemType type { get; set; }

    /// <summary>Resource file of atlases, sounds and fonts, relative to the package ("atlas0.png").</summary>
    public string file { get; set; } = string.Empty;

    public float width { get; set; }

    public float height { get; set; }

    /// <summary>For images: the atlas item the image is cut from, and where.</summary>
    public string atlas { get; set; } = string.Empty;

    public UiRect rect { get; set; }

    /// <summary>For movie clips: each frame's atlas and rectangle, and the seconds between frames.</summary>
    public List<UiFrameDescription> frames { get; set; } = new();

    public float frameInterval { get; set; } = 0.1f;

    /// <summary>For components: the children, back to front.</summary>
    public List<UiChildDescription> children { get; set; } = new();
}
