/*
 * Plays UGUISpriteAnimation on a headless host and writes what the image shows after each step as
 * a string such as "0 1 1 2", which the tests compare. FlipBook builds the object inactive, lets
 * the test set its options and then activates it; Run steps the host and collects what Shown
 * returns.
 */
using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Actors;

/// <summary>A flip-book of 4 frames at 20 frames per second, stepped 0.03 s a rendering frame: a change every second step.</summary>
public sealed class UGUISpriteAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.03);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, false, "0 1 1 2 2 3 3 - -")]
    [InlineData(false, true, "0 1 1 2 2 3 3 3 3")]
    [InlineData(true, false, "0 1 1 2 2 3 3 0 0 1")]
    public void Forward_the_frames_follow_just_over_a_twentieth_apart_and_the_end_hides_stops_or_wraps(bool loop, bool keepLastFrame, string expected)
    {
        var book = FlipBook(b => { b.Loop = loop; b.KeepLastFrame = keepLastFrame; });

        // A frame lasts 0.05 s, so the change comes on the second step, at 0.06 s. The extra 0.01
        // s is not carried over: if it were, the changes would drift off the even steps by the
        // seventh step.
        var shown = Run(book, expected.Split(' ').Length);

        Assert.Equal(expected, shown);
        // Only looping keeps it playing. KeepLastFrame decides whether frame 3 stays visible, but
        // playback ends either way.
        Assert.Equal(loop, book.IsPlaying);
    }

    [Fact]
    public void Backward_from_frame_0_without_loop_stops_at_the_first_step_and_leaves_frame_0_showing()
    {
        var book = FlipBook(b => b.AutoPlay = false);
        _host.host.Step();

        book.PlayReverse();

        Assert.Equal("0 0 0", Run(book, 3));
        Assert.False(book.IsPlaying);
    }

    [Fact]
    public void Backward_with_loop_wraps_to_the_last_frame()
    {
        var book = FlipBook(b => { b.AutoPlay = false; b.Loop = true; });
        _host.host.Step();

        book.PlayReverse();

        // Going back from frame 0 wraps to 3 on the second step, and the fourth step moves on to
        // 2.
        Assert.Equal("0 3 3 2", Run(book, 4));
    }

    [Fact]
    public void Stop_shows_the_start_frame_and_Rewind_plays_on_from_it()
    {
        var book = FlipBook(b => b.mStartFrame = 2);
        // Two steps bring the book from start frame 2 to frame 3, so Stop has a visible change to
        // undo.
        Run(book, 2);

        book.Stop();
        Assert.Equal(("2", false), (Shown(book), book.IsPlaying));

        book.Rewind();
        Assert.Equal("2 3 3 -", Run(book, 4));
    }

    [Fact]
    public void Native_size_gives_the_image_each_frames_own_size_and_without_AutoPlay_nothing_plays()
    {
        var book = FlipBook(b => { b.NativeSize = true; b.AutoPlay = false; });
        var image = book.GetComponent<RawImage>()!;
        // The size of frame 0 is applied on activation, even though nothing plays.
        Assert.Equal(new Vector2(10, 10), image.rectTransform.sizeDelta);
        _host.host.Step();
        Assert.False(book.IsPlaying);

        book.Play();
        Run(book, 2);

        // Frame i is 10 + i wide, so a width of 11 after two steps means frame 1 is showing.
        Assert.Equal(new Vector2(11, 10), image.rectTransform.sizeDelta);
    }

    private UGUISpriteAnimation FlipBook(Action<UGUISpriteAnimation> configure)
    {
        var go = new GameObject("Coin");
        go.SetActive(false);
        go.AddComponent<RawImage>();
        var book = go.AddComponent<UGUISpriteAnimation>();
        // Each texture is named after its index, and Shown prints that name.
        for (int i = 0; i < 4; i++) book.SpriteFrames.Add(new Texture2D(10 + i, 10) { name = i.ToString() });
        configure(book);
        go.SetActive(true);
        return book;
    }

    /// <summary>What the image shows after each of the next frames ("-" while it is hidden).</summary>
    private string Run(UGUISpriteAnimation book, int frames)
    {
        var shown = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            _host.host.Step();
            shown.Add(Shown(book));
        }
        return string.Join(" ", shown);
    }

    private static string Shown(UGUISpriteAnimation book)
    {
        var image = book.GetComponent<RawImage>()!;
        // "none" marks a visible image without a texture, so it can't be mistaken for a hidden
        // one.
        return image.enabled ? image.texture?.name ?? "none" : "-";
    }
}
