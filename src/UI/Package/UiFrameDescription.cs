/*
 * Names the atlas item, and the rectangle within it, that UiMovieClip draws for one frame.
 */
namespace Tarn.UI;

public sealed class UiFrameDescription
{
    public string atlas { get; set; } = string.Empty;

    public UiRect rect { get; set; }
}
