namespace Tarn.UI;

/// <summary>A piece of text in one style. A run whose text is "\n" is a line break.</summary>
internal readonly record struct TextRun(string text, TextStyle style);
