namespace Tarn.ContentBuilder.Ui;

/// <summary>One child: "type" is text, richtext, image, loader, button, progress, graph, component or movieclip.</summary>
public sealed class UiSourceChild
{
    public string type { get; set; } = string.Empty;

    public string name { get; set; } = string.Empty;

    public float x { get; set; }

    public float y { get; set; }

    public float width { get; set; }

    public float height { get; set; }

    public bool visible { get; set; } = true;

    public bool touchable { get; set; } = true;

    /// <summary>Image, movie clip, component or button skin, by name.</summary>
    public string src { get; set; } = string.Empty;

    public string text { get; set; } = string.Empty;

    public int fontSize { get; set; } = 24;

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public string color { get; set; } = "#000000";

    public string backColor { get; set; } = "#00000080";

    public string align { get; set; } = "left";

    public bool templateVars { get; set; }

    public string url { get; set; } = string.Empty;

    public float max { get; set; } = 100f;

    public float value { get; set; }

    public bool autoTitle { get; set; } = true;

    public float cornerRadius { get; set; }
}
