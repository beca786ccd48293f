/*
 * Holds one movie clip as written in package.json, its frames given as image names.
 */
namespace Tarn.ContentBuilder.Ui;

public sealed class UiSourceMovieClip
{
    public string Name { get; set; } = string.Empty;

    public List<string> Frames { get; set; } = new();

    public float Interval { get; set; } = 0.1f;
}
