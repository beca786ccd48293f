/*
 * Checks where canvas images land on screen and in which order they are drawn. The constructor
 * sets an 800 x 600 screen and makes a canvas that the tests fill with images through the Image
 * and Anchor helpers. Draw then runs one frame on the headless host and returns the overlay
 * commands recorded by its null graphics, which the tests compare with rectangles worked out by
 * hand. Anchored positions count upwards from the bottom, while the drawn rectangles count
 * downwards from the top.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Rendering;

/// <summary>Canvas images on an 800 x 600 window, in pixels from the top-left corner as the 2D layer draws them.</summary>
public sealed class CanvasTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host exists by the time the
    /// canvas object is created. xUnit builds a new instance for each test case, so no canvas is
    /// carried over.
    /// </summary>
    private readonly HeadlessHost _headless = new();
    private readonly Canvas _canvas;

    public CanvasTests()
    {
        Screen.SetSize(800, 600);
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => _headless.Dispose();

    /// <summary>
    /// Each row gives a label, a placement, a scale factor and the expected rectangle for a 100 x
    /// 50 image. Bottom-left: 20 up from the bottom puts the top edge at 600 - 20 - 50 = 530.
    /// Top-right: the left edge is 800 - 10 - 100 = 690. Stretched: a size delta of -20 leaves 780
    /// x 580. Doubling about the centre gives 200 x 100 starting at 400 - 100 = 300 and 300 - 50 =
    /// 250.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, float, Rect> Layouts => new()
    {
        { "centred", _ => { }, 1f, new Rect(350, 275, 100, 50) },
        { "in the bottom-left corner, 10 right and 20 up", r => Anchor(r, new(0, 0), new(0, 0), new(10, 20)), 1f, new Rect(10, 530, 100, 50) },
        { "in the top-right corner, 10 in from each edge", r => Anchor(r, new(1, 1), new(1, 1), new(-10, -10)), 1f, new Rect(690, 10, 100, 50) },
        { "stretched to the edges less 10 all round", r => { Anchor(r, new(0, 0), new(0.5f, 0.5f), Vector2.Zero, stretch: true); r.sizeDelta = new(-20, -20); }, 1f, new Rect(10, 10, 780, 580) },
        { "scaled twice about its centre", r => r.localScale = new Vector3(2, 2, 1), 1f, new Rect(300, 250, 200, 100) },
        { "on a canvas of two pixels per unit", _ => { }, 2f, new Rect(300, 250, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void An_image_lands_where_its_anchors_pivot_and_scale_put_it(string what, Action<RectTransform> place, float scaleFactor, Rect expected)
    {
        _canvas.scaleFactor = scaleFactor;
        var image = Image("Coin", _canvas.transform);
        place(image.rectTransform);

        var drawn = Draw().Single();

        Assert.True(drawn.rect == expected, $"{what}: drawn at {drawn.rect}, expected {expected}");
        // The canvas's own answer must agree with what was really drawn, so layout queries and
        // drawing cannot drift apart.
        Assert.Equal(expected, _canvas.ScreenRectOf(image.rectTransform));
    }

    [Fact]
    public void A_child_lays_out_in_its_parents_rectangle_and_moves_and_scales_with_it()
    {
        var panel = Image("Panel", _canvas.transform);
        Anchor(panel.rectTransform, new(0, 0), new(0, 0), new(100, 100));
        panel.rectTransform.sizeDelta = new Vector2(200, 100);
        panel.rectTransform.localScale = new Vector3(0.5f, 0.5f, 1);
        var badge = Image("Badge", panel.transform);
        Anchor(badge.rectTransform, new(1, 1), new(1, 1), Vector2.Zero);
        badge.rectTransform.sizeDelta = new Vector2(20, 20);

        var drawn = Draw();

        // The panel shrinks to 100 x 50 about its bottom-left pivot at (100, 100), so its top is
        // 600 - 100 - 50 = 450. The badge inherits the half scale, becomes 10 x 10 and hangs from
        // the panel's top-right corner at x = 200, hence 190. The parent comes first, so the child
        // is painted over it.
        Assert.Equal(new Rect(100, 450, 100, 50), drawn[0].rect);
        Assert.Equal(new Rect(190, 450, 10, 10), drawn[1].rect);
    }

    [Fact]
    public void Native_size_is_the_shown_part_of_the_texture_in_pixels()
    {
        var image = Image("Coin", _canvas.transform);
        image.texture = new Texture2D(32, 16);

        image.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), image.rectTransform.sizeDelta);

        // Half the width of the texture is shown, so the native width falls from 32 to 16 while
        // the height stays 16.
        image.uvRect = new Rect(0, 0, 0.5f, 1);
        image.SetNativeSize();
        Assert.Equal(new Vector2(16, 16), image.rectTransform.sizeDelta);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_beneath_the_rest_of_the_2D_layer_and_skip_what_is_off()
    {
        var front = new GameObject("Front").AddComponent<Canvas>();
        front.sortingOrder = 1;
        var texture = new Texture2D(2, 2) { name = "front" };
        Image("Top", front.transform).texture = texture;
        Image("Back", _canvas.transform).texture = new Texture2D(2, 2) { name = "back" };
        Image("Disabled", _canvas.transform).enabled = false;
        var hidden = Image("HiddenParent", _canvas.transform);
        Image("UnderHidden", hidden.transform);
        hidden.gameObject.SetActive(false);
        new GameObject("Overlay").AddComponent<OverlayBar>();

        var drawn = Draw();

        // The null is the overlay bar, which has no texture and must come last, on top of the
        // canvases. The disabled and hidden images have no texture either, so drawing one of them
        // by mistake would add another null and fail the comparison.
        Assert.Equal(["back", "front", null], drawn.Select(c => c.texture?.name));
    }

    /// <summary>
    /// With both anchors on one point, sizeDelta is the size itself. With stretch the anchors span
    /// from the given point to (1, 1), and sizeDelta is added to the spanned size instead. The size
    /// is not touched here, so a caller that stretches must set it afterwards.
    /// </summary>
    private static void Anchor(RectTransform rect, Vector2 anchor, Vector2 pivot, Vector2 position, bool stretch = false)
    {
        rect.anchorMin = anchor;
        rect.anchorMax = stretch ? Vector2.One : anchor;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
    }

    private static RawImage Image(string name, Transform parent)
    {
        var go = new GameObject(name);
        // The local values are kept and read relative to the new parent, so the parent's place and
        // scale apply to the image.
        go.transform.SetParent(parent, worldPositionStays: false);
        var image = go.AddComponent<RawImage>();
        image.rectTransform.sizeDelta = new Vector2(100, 50);
        return image;
    }

    private List<OverlayCommand> Draw()
    {
        // The overlay list is filled while a frame runs, so the step must come before lastFrame is
        // read. The cast holds because the headless host draws through NullGraphics.
        _headless.host.Step();
        return ((NullGraphics)_headless.host.graphics).lastFrame!.overlay.ToList();
    }

    private sealed class OverlayBar : Behaviour
    {
        protected override void LateUpdate() => Graphics2D.DrawRect(new Rect(0, 0, 10, 10), Color.white);
    }
}
