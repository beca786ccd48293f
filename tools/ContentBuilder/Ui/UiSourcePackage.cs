namespace Tarn.ContentBuilder.Ui;

/// <summary>
/// A UI package as authored: "package.json" in a folder, beside the PNG images it uses. Every PNG of the folder
/// becomes an image item named after its file; components list their children; movie clips list image names.
/// </summary>
public sealed class UiSourcePackage
{
    public string Name { get; set; } = string.Empty;

    public List<UiSourceComponent> Components { get; set; } = new();

    public List<UiSourceMovieClip> MovieClips { get; set; } = new();
}
