/*
 * Plain data for one movie clip: image names plus an interval that defaults to 0.1.
 */
namespace Tarn.ContentBuilder.Ui;

public sealed class UiSourceMovieClip
{
    public string name { get; set; } = string.Empty;

    public List<string> frames { get; set; } = new();

    public float interval { get; set; } = 0.1f;
}
