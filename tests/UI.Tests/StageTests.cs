/*
 * Drives windows and input through whole engine frames and checks hit testing, events, scaling and
 * drawing. A test shows a window, queues pointer input on the fixture's scripted input, steps the
 * host and then reads the result from the objects, the root's draw list or the engine's last
 * overlay. Pointer positions count y from the bottom of the screen while the UI counts from the
 * top, hence the repeated 1280 - y. Queued input has no effect until the host runs a frame.
 */
namespace Tarn.UI.Tests;

public class StageTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_through_the_engine_pointer_reaches_the_button_and_bubbles(bool withinOneFrame)
    {
        using var ui = new UiFixture();
        var panel = ui.CreatePanel();
        var window = new UiWindow { contentPane = panel };
        window.Show();
        var clicks = new List<string>();
        // Both handlers write to one list, so the assertion checks the order as well: the button
        // first, then its parent.
        panel.GetChild("ok")!.onClick.Add(() => clicks.Add("ok"));
        panel.onClick.Add(() => clicks.Add("panel"));

        // "ok" covers x 260..460 and y 600..680, so 360, 640 is its centre. The quick variant must
        // not lose a press and release that fall in the same frame.
        if (withinOneFrame) ui.input.QuickClick(360, 1280 - 640);
        else ui.input.Click(360, 1280 - 640);
        ui.host.RunFrames(3);

        Assert.Equal(new[] { "ok", "panel" }, clicks);
    }

    [Fact]
    public void A_button_lightens_under_the_pointer_darkens_while_held_and_the_pointer_is_a_hand_over_it()
    {
        using var ui = new UiFixture();
        var panel = ui.CreatePanel();
        new UiWindow { contentPane = panel }.Show();
        var ok = (UiButton)panel.GetChild("ok")!;
        const uint authored = 0x3FA9F5FF;
        // Finds the button's background by its x and width, which the full-width "bg" does not
        // share. It reads the current draw list, so a frame must run before each call.
        uint PanelColour() => UiRoot.inst.drawList.commands.First(c => c.kind == UiDrawKind.Rect && c.rect.x == ok.x && c.rect.width == ok.width).color;

        ui.input.MoveTo(360, 1280 - 640);
        ui.host.Step();
        Assert.True(ok.isHovered, "the button under the pointer is not hovered");
        Assert.Equal(Tarn.Engine.CursorShape.Hand, Tarn.Engine.Cursor.shape);
        Assert.Equal(UiButton.Shade(authored, UiButtonLook.Hovered), PanelColour());
        Assert.NotEqual(authored, PanelColour());

        // Only the button state changes; the pointer stays where the earlier move left it.
        ui.input.Then(f => f.SetPointerButton(0, true));
        ui.host.Step();
        Assert.True(ok.isPressed, "the held button does not look pressed");
        Assert.Equal(UiButton.Shade(authored, UiButtonLook.Pressed), PanelColour());

        // Design y 300 is above the button. The pointer button is still down, so this also shows
        // that leaving ends the pressed look without a release.
        ui.input.MoveTo(360, 1280 - 300);
        ui.host.Step();
        Assert.False(ok.isPressed || ok.isHovered, "the button still shows the pointer after it left");
        Assert.Equal(Tarn.Engine.CursorShape.Arrow, Tarn.Engine.Cursor.shape);
        Assert.Equal(authored, PanelColour());
    }

    [Fact]
    public void A_modal_window_swallows_taps_on_what_lies_below()
    {
        using var ui = new UiFixture();
        var below = new UiWindow { contentPane = ui.CreatePanel() };
        below.Show();
        int clicks = 0;
        below.contentPane!.GetChild("ok")!.onClick.Add(() => clicks++);
        var box = new UiWindow { contentPane = new UiComponent(), modal = true };
        // The box is only 100 by 100 and never moved, so the tap at 360, 640 lands outside it and
        // must still be blocked.
        box.contentPane!.SetSize(100, 100);
        box.Show();

        ui.input.Click(360, 1280 - 640);
        ui.host.RunFrames(3);
        Assert.Equal(0, clicks);

        box.Hide();
        // The same tap after hiding the box reaches the button, which proves that the earlier zero
        // came from the modal window and not from a missed target.
        ui.input.Click(360, 1280 - 640);
        ui.host.RunFrames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_on_a_link_raises_its_address()
    {
        using var ui = new UiFixture();
        var panel = ui.CreatePanel();
        new UiWindow { contentPane = panel }.Show();
        var notice = (UiRichTextField)panel.GetChild("notice")!;
        var link = notice.GetLayout().Single(r => r.style.href is not null);
        string? opened = null;
        notice.onClickLink += href => opened = href;

        // Run rectangles are relative to the text field, so the link's centre is converted to root
        // coordinates first. At the fixture's 720 by 1280 screen the scale is 1, so these equal
        // pixels.
        var (gx, gy) = notice.LocalToGlobal(link.rect.x + link.rect.width / 2, link.rect.y + link.rect.height / 2);
        ui.input.Click(gx, 1280 - gy);
        ui.host.RunFrames(3);

        Assert.Equal("https://beian.example", opened);
    }

    /// <summary>
    /// The scale is the smaller of w / 720 and h / 1280, and half of what is left over becomes the
    /// margin, rounded down. For 901 by 600 the scale is 600 / 1280 = 0.46875, the design is 337.5
    /// pixels wide, and (901 - 337.5) / 2 = 281.75 gives 281.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f, 0f, 0f)]
    [InlineData(1440, 2560, 2f, 0f, 0f)]
    [InlineData(1080, 1280, 1f, 180f, 0f)]
    [InlineData(360, 1280, 0.5f, 0f, 320f)]
    [InlineData(901, 600, 0.46875f, 281f, 0f)]
    public void The_design_area_keeps_its_size_and_is_centred_in_whole_pixels(int w, int h, float scale, float marginX, float marginY)
    {
        using var ui = new UiFixture();
        Tarn.Engine.Screen.SetSize(w, h);
        // No frame runs in this test, so the root is told to take up the new size directly.
        UiRoot.inst.Resize();

        Assert.Equal((scale, 720f, 1280f), (UiRoot.inst.contentScale, UiRoot.inst.width, UiRoot.inst.height));
        Assert.Equal((marginX, marginY), (UiRoot.inst.marginX, UiRoot.inst.marginY));
        // Screen y counts from the bottom, so the design's top left corner lies at h - marginY.
        Assert.Equal((0f, 0f), UiRoot.inst.ScreenToDesign(marginX, h - marginY));
    }

    [Fact]
    public void On_a_wide_window_clicks_land_in_the_centred_design_and_the_margins_take_the_backdrop_colour()
    {
        using var ui = new UiFixture();
        Tarn.Engine.Screen.SetSize(1800, 1280);
        var panel = ui.CreatePanel();
        var window = new UiWindow { contentPane = panel };
        window.MakeFullScreen();
        window.Show();
        int clicks = 0;
        panel.GetChild("ok")!.onClick.Add(() => clicks++);

        // The design starts 540 pixels in, so "ok" (x 260..460 of the design) is at 800..1000; 300 is in the margin.
        ui.input.QuickClick(300, 1280 - 640);
        ui.input.QuickClick(900, 1280 - 640);
        ui.host.RunFrames(3);

        Assert.Equal(1, clicks);
        var overlay = ((Tarn.Engine.NullGraphics)ui.host.graphics).lastFrame!.overlay;
        // The first quad covers the whole window in the colour of the panel's "bg" child; the
        // second is "bg" itself, starting after the 540-pixel margin.
        Assert.Equal((new Tarn.Engine.Rect(0, 0, 1800, 1280), UiRenderer.ToColor(0x202020FF)), (overlay[0].rect, overlay[0].color));
        Assert.Equal(new Tarn.Engine.Rect(540, 0, 720, 1280), overlay[1].rect);
    }

    [Fact]
    public void Only_what_hangs_visibly_under_the_root_is_on_the_stage()
    {
        using var ui = new UiFixture();
        var panel = ui.CreatePanel();
        var window = new UiWindow { contentPane = panel };
        var ok = panel.GetChild("ok")!;
        Assert.False(ok.onStage, "a child of a window never shown is on the stage");

        window.Show();
        Assert.True(UiRoot.inst.onStage && ok.onStage, "a child of a shown window is not on the stage");
        // Hiding the parent must take the child off the stage although the child's own flag is
        // untouched.
        panel.visible = false;
        Assert.False(ok.onStage, "a child of a hidden panel is on the stage");
        panel.visible = true;
        window.Hide();
        Assert.False(ok.onStage, "a child of a window taken off the stage is still on it");
    }

    [Fact]
    public void Windows_centre_and_fill_the_screen()
    {
        using var ui = new UiFixture();
        var box = new UiWindow { contentPane = new UiComponent() };
        box.contentPane!.SetSize(400, 300);
        box.SetSize(400, 300);
        box.Center();
        // (720 - 400) / 2 = 160 and (1280 - 300) / 2 = 490.
        Assert.Equal((160f, 490f), (box.x, box.y));

        box.MakeFullScreen();
        // The content pane was 400 wide, so its 720 shows that it follows the window's size.
        Assert.Equal((720f, 1280f, 720f), (box.width, box.height, box.contentPane.width));
    }

    [Fact]
    public void The_pointer_is_over_ui_only_above_a_touchable_object()
    {
        using var ui = new UiFixture();
        var box = new UiWindow { contentPane = new UiComponent() };
        var graph = new UiGraph();
        graph.SetSize(100, 100);
        box.contentPane!.AddChild(graph);
        box.Show();

        ui.input.Then(f => f.pointerPosition = new System.Numerics.Vector2(50, 1280 - 50));
        ui.host.Step();
        Assert.True(UiRoot.inst.IsPointerOverUi());

        // Here y is 100 from the bottom, which is design y 1180, far from the graph at 0..100.
        ui.input.Then(f => f.pointerPosition = new System.Numerics.Vector2(500, 100));
        ui.host.Step();
        Assert.False(UiRoot.inst.IsPointerOverUi());
    }

    [Fact]
    public void The_root_is_drawn_into_the_engine_2d_layer_in_window_pixels()
    {
        using var ui = new UiFixture();
        Tarn.Engine.Screen.SetSize(1440, 2560);
        var box = new UiWindow { contentPane = new UiComponent() };
        var graph = new UiGraph { color = 0xFF0000FF };
        graph.SetXY(10, 20);
        graph.SetSize(100, 50);
        box.contentPane!.AddChild(graph);
        box.Show();

        ui.host.Step();

        var overlay = ((Tarn.Engine.NullGraphics)ui.host.graphics).lastFrame!.overlay;
        // The window has the design's proportions, so there are no margins to paint, and the empty
        // component adds no quad of its own. At scale 2 the graph's 10, 20, 100, 50 doubles to 20,
        // 40, 200, 100.
        var quad = Assert.Single(overlay);
        Assert.Equal(new Tarn.Engine.Rect(20, 40, 200, 100), quad.rect);
        Assert.Equal(Tarn.Engine.Color.red, quad.color);
    }
}
