namespace Tarn.UI;

/// <summary>A run placed on a line: its rectangle relative to the text object's top left.</summary>
internal readonly record struct LaidOutRun(string text, TextStyle style, UiRect rect);
