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
}
