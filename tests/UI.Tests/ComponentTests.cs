/*
 * Checks how components are built from a package item and how text fields, loaders and progress
 * bars behave once built. Most tests create the fixture's "panel" and fetch a child by name, so
 * names, texts and sizes come from UiFixture.Description. The tests inspect objects, layouts and
 * draw lists directly and run no frames.
 */
namespace Tarn.UI.Tests;

public class ComponentTests
{
    [Fact]
    public void A_component_item_builds_every_child_kind_by_name()
    {
        using var ui = new UiFixture();
        var panel = ui.CreatePanel();

        Assert.IsType<UiGraph>(panel.GetChild("bg"));
        Assert.IsType<UiTextField>(panel.GetChild("ver"));
        Assert.IsType<UiRichTextField>(panel.GetChild("notice"));
        Assert.IsType<UiImage>(panel.GetChild("icon"));
        Assert.IsType<UiProgressBar>(panel.GetChild("bar"));
        // IsType demands the exact class and returns the object already cast, so the title can be
        // read in the same step.
        Assert.Equal("确定", Assert.IsType<UiButton>(panel.GetChild("ok")).title);
        Assert.IsType<UiLoader>(panel.GetChild("photo"));
    }

    [Fact]
    public void Template_variables_show_after_flush()
    {
        using var ui = new UiFixture();
        var ver = (UiTextField)ui.CreatePanel().GetChild("ver")!;

        // No value is set yet, so the default inside the template "v{ver=0.0}" shows. SetVar alone
        // must leave the text as it is; only FlushVars applies it.
        Assert.Equal("v0.0", ver.displayText);
        ver.SetVar("ver", "1.2.3");
        Assert.Equal("v0.0", ver.displayText);
        ver.FlushVars();
        Assert.Equal("v1.2.3", ver.displayText);
    }

    [Fact]
    public void A_text_field_is_laid_out_again_when_its_style_or_width_changes()
    {
        using var ui = new UiFixture();
        var ver = (UiTextField)ui.CreatePanel().GetChild("ver")!;
        // Single also asserts that the short text fits on one line in one run, which the later
        // comparisons need.
        var first = ver.GetLayout().Single();

        ver.fontSize = first.style.fontSize * 2;
        var bigger = ver.GetLayout().Single();
        Assert.Equal(first.style.fontSize * 2, bigger.style.fontSize);
        Assert.True(bigger.rect.width > first.rect.width);

        ver.color = 0xFF0000FF;
        Assert.Equal(0xFF0000FFu, ver.GetLayout().Single().style.color);

        // Ten units cannot hold "v0.0" even though it has no spaces, so the field must break
        // inside the word.
        ver.width = 10;
        Assert.True(ver.GetLayout().Count > 1, "a narrow field wraps its text");
    }

    [Fact]
    public void The_loader_class_hook_decides_what_loaders_are_built()
    {
        using var ui = new UiFixture();
        // The hook must be set before the panel is created, since it decides the class at
        // creation. It is static; the fixture's Dispose resets it for later tests.
        UiObjectFactory.SetLoaderExtension(typeof(RecordingLoader));

        Assert.IsType<RecordingLoader>(ui.CreatePanel().GetChild("photo"));
        Assert.Throws<ArgumentException>(() => UiObjectFactory.SetLoaderExtension(typeof(string)));
    }

    [Fact]
    public void A_progress_bar_title_is_its_percentage_until_switched_off()
    {
        using var ui = new UiFixture();
        var bar = (UiProgressBar)ui.CreatePanel().GetChild("bar")!;
        // The fixture gives this bar a max of 100, so the value 25 reads as 25%.
        bar.value = 25;

        Assert.Equal("25%", bar.displayTitle);
        bar.autoTitle = false;
        bar.title = "获取版本号";
        Assert.Equal("获取版本号", bar.displayTitle);
    }

    [Theory]
    [InlineData(0xF2B84BFFu, 0x1F2A3CFFu)]
    [InlineData(0x1E3A66FFu, 0xFFFFFFFFu)]
    public void A_progress_bar_title_contrasts_with_the_fill_it_crosses_and_keeps_its_colour_over_the_rest(uint barColor, uint overFill)
    {
        using var ui = new UiFixture();
        var bar = new UiProgressBar { barColor = barColor, value = 40, autoTitle = false, title = "1/2 0.1MB/0.1MB", titleColor = 0xC9D6EAFF };
        bar.SetSize(600, 40);
        var list = new UiDrawList();

        bar.DrawInto(list);

        // The title is drawn twice with different clips. At value 40 the fill covers 240 of 600
        // units, so the first copy is clipped to x 0..240 and the second to 240..600. A light fill
        // gets dark text, a dark fill white; the rest keeps titleColor.
        var texts = list.commands.Where(c => c.kind == UiDrawKind.Text).ToArray();
        Assert.Equal(new[] { (overFill, new UiRect(0, 0, 240, 40)), (0xC9D6EAFFu, new UiRect(240, 0, 360, 40)) }, texts.Select(t => (t.color, t.clip)));
    }

    /// <summary>
    /// Adds no behaviour; the test only needs a loader type distinguishable from UiLoader.
    /// </summary>
    private sealed class RecordingLoader : UiLoader
    {
    }
}
