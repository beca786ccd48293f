namespace Tarn.Engine.Raylib;

/// <summary>How the window opens. A size of 0 picks a portrait 9:16 window that fits the screen.</summary>
public sealed record WindowOptions
{
    public string title { get; init; } = "Tarn";

    public int width { get; init; }

    public int height { get; init; }

    public bool resizable { get; init; } = true;

    /// <summary>Opens the window without showing it (automated runs still draw and take screenshots).</summary>
    public bool hidden { get; init; }

    /// <summary>A PNG file: the window's icon, and the splash centred on <see cref="splashColor"/> until the first frame that draws.</summary>
    public string? iconPath { get; init; }

    /// <summary>The splash's background: the window's colour before the engine has drawn anything.</summary>
    public Color splashColor { get; init; } = Color.black;
}
