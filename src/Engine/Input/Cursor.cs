namespace Tarn.Engine;

/// <summary>The pointer's look over the window; the window backend shows it, a headless host only keeps it.</summary>
public static class Cursor
{
    /// <summary>The shape asked for; the UI root sets <see cref="CursorShape.Hand"/> over what can be clicked.</summary>
    public static CursorShape shape { get; set; }

    internal static void Reset() => shape = CursorShape.Arrow;
}
