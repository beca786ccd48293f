namespace Tarn.ContentBuilder.Ui;

/// <summary>One child: "type" is text, richtext, image, loader, button, progress, graph, component or movieclip.</summary>
public sealed class UiSourceChild
{
    public string Type { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;

    public float X { get; set; }

    public float Y { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    public bool Visible { get; set; } = true;

    public bool Touchable { get; set; } = true;

    /// <summary>Image, movie clip, component or button skin, by name.</summary>
    public string Src { get; set; } = string.Empty;

    public string Text { get; set; } = string.Empty;

    public int FontSize { get; set; } = 24;

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public string Color { get; set; } = "#000000";

    public string BackColor { get; set; } = "#00000080";

    public string Align { get; set; } = "left";

    public bool TemplateVars { get; set; }

    public string Url { get; set; } = string.Empty;

    public float Max { get; set; } = 100f;

    public float Value { get; set; }

    public bool AutoTitle { get; set; } = true;

    public float CornerRadius { get; set; }
}
