/*
 * Picks the frame from the shared frame clock at each draw, so playing clips with the same
 * interval and frame count stay in step. The clip stores no position of its own; it holds a
 * reference on its item, whose frames name the atlas and rectangle to draw.
 */
using Tarn.Engine;

namespace Tarn.UI;

/// <summary>A movie-clip item: frames from atlases shown in turn at the item's interval, on the frame clock.</summary>
public sealed class UiMovieClip : UiObject
{
    public bool playing { get; set; } = true;

    public uint color { get; set; } = 0xFFFFFFFF;

    public int frameCount => packageItem?.description.frames.Count ?? 0;

    /// <summary>The frame shown now.</summary>
    public int frame
    {
        get
        {
            if (frameCount == 0) return 0;
            if (!playing) return 0;
            // The lower bound keeps the division below finite when the interval is zero or
            // negative.
            float interval = Math.Max(0.001f, packageItem!.description.frameInterval);
            // With an interval of 0.1 and 4 frames, 0.65 seconds gives 6, and 6 % 4 shows frame 2.
            return (int)(Time.time / interval) % frameCount;
        }
    }

    public void SetItem(PackageItem? item) => HoldItem(item);

    internal override void Draw(UiDrawList list, float originX, float originY, float parentAlpha)
    {
        if (!visible || packageItem is null || frameCount == 0) return;
        var description = packageItem.description.frames[frame];
        var atlas = packageItem.owner.GetItem(description.atlas);
        var texture = atlas?.GetTexture();
        // GetTexture has just asked for a missing atlas, so the clip draws nothing until that has
        // arrived.
        if (texture is null) return;
        list.Add(new UiDrawCommand(UiDrawKind.Texture, new UiRect(originX + x, originY + y, width, height), UiDrawList.ApplyAlpha(color, parentAlpha * alpha), texture, description.rect));
    }
}
