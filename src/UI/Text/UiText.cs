namespace Tarn.UI;

/// <summary>Text services shared by every text object: the measurer that layout uses.</summary>
internal static class UiText
{
    public static ITextMeasurer measurer { get; set; } = new FontTextMeasurer();
}
