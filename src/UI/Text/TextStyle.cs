namespace Tarn.UI;

/// <summary>How a run of text looks, and where it leads when it is a link.</summary>
internal readonly record struct TextStyle(uint color, int fontSize, bool bold = false, bool italic = false, bool underline = false, string? href = null);
