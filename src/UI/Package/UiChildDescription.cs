namespace Tarn.UI;

/// <summary>One child of a component as authored: its kind, name, place and the values of its kind.</summary>
public sealed class UiChildDescription
{
    public UiChildKind kind { get; set; }

    public string name { get; set; } = string.Empty;

    public UiRect rect { get; set; }

    public bool visible { get; set; } = true;

    public bool touchable { get; set; } = true;

    /// <summary>Item id this child shows (images, movie clips, nested components, buttons with a skin).</summary>
    public string src { get; set; } = string.Empty;

    public string text { get; set; } = string.Empty;

    public int fontSize { get; set; } = 24;

    /// <summary>Text colour, or the fill of graphs and button skins: 0xRRGGBBAA.</summary>
    public uint color { get; set; } = 0x000000FF;

    public TextAlign align { get; set; }

    /// <summary>Text fields: "{name=default}" in the text is a template variable.</summary>
    public bool templateVars { get; set; }

    /// <summary>Loaders: the address of what they show ("ui://package/item" or a resource path).</summary>
    public string url { get; set; } = string.Empty;

    /// <summary>Progress bars: maximum and starting value; whether the title shows the percentage by itself.</summary>
    public float max { get; set; } = 100f;

    public float value { get; set; }

    public bool autoTitle { get; set; } = true;

    /// <summary>Progress bars: colour of the bar behind the filled part.</summary>
    public uint backColor { get; set; } = 0x00000080;

    /// <summary>Graphs: corner radius of the filled rectangle.</summary>
    public float cornerRadius { get; set; }
}
