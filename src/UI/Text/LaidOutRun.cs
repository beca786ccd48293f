namespace Tarn.UI;

/// <summary>A run placed on a line: its rectangle relative to the text object's top left.</summary>
public readonly record struct LaidOutRun(string text, TextStyle style, UiRect rect);
