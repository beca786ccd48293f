/*
 * Checks how package items count their users and when textures are handed back. An image or movie
 * clip passes each reference on to the atlas it is cut from, and an atlas without users is kept
 * for a grace period before release. Tests read loads from ui.requests and textures given back
 * from ui.returned. Frames must run for a load to arrive or the grace to pass, because the
 * fixture's pump drives both.
 */
namespace Tarn.UI.Tests;

public class ItemReleaseTests
{
    /// <summary>
    /// Hidden for 8 seconds, the atlas is still within the grace: one load in all and nothing
    /// returned. After 16 seconds it has been given back, so showing the icon again makes 2 loads
    /// and 1 return.
    /// </summary>
    [Theory]
    [InlineData(8, 1)]
    [InlineData(16, 2)]
    public void An_image_shown_again_reuses_its_atlas_only_within_the_grace(double hiddenSeconds, int expectedLoads)
    {
        using var ui = new UiFixture();
        var first = UiPackage.CreateObject("demo", "icon")!;
        ui.host.RunFrames(2);
        Assert.NotNull(first.packageItem!.GetTexture());

        first.Dispose();
        ui.host.RunFor(hiddenSeconds);
        var again = UiPackage.CreateObject("demo", "icon")!;
        ui.host.RunFrames(2);

        Assert.Equal(expectedLoads, ui.requests.Count(r => r == "demo_atlas0.png"));
        Assert.Equal(expectedLoads - 1, ui.returned.Count);
        Assert.NotNull(again.packageItem!.GetTexture());
    }

    [Fact]
    public void Counts_follow_users_and_never_go_below_zero()
    {
        using var ui = new UiFixture();
        var item = ui.package.GetItemByName("icon")!;
        var atlas = ui.package.GetItemByName("atlas0")!;

        var a = UiPackage.CreateObject("demo", "icon")!;
        var b = UiPackage.CreateObject("demo", "icon")!;
        Assert.Equal((2, 2), (item.refCount, atlas.refCount));

        a.Dispose();
        b.Dispose();
        // A release beyond the two users must leave both counts at 0, not -1.
        item.ReleaseRef();
        Assert.Equal((0, 0), (item.refCount, atlas.refCount));
    }

    [Fact]
    public void A_movie_clip_with_two_users_gives_its_frame_atlas_back_after_both()
    {
        using var ui = new UiFixture();
        var clip = ui.package.GetItemByName("spin")!;
        var atlas = ui.package.GetItemByName("atlas0")!;

        clip.AddRef();
        clip.AddRef();
        Assert.Equal((2, 2), (clip.refCount, atlas.refCount));

        clip.ReleaseRef();
        Assert.Equal((1, 1), (clip.refCount, atlas.refCount));
        clip.ReleaseRef();
        Assert.Equal((0, 0), (clip.refCount, atlas.refCount));
    }

    [Fact]
    public void Removing_a_package_gives_its_textures_back()
    {
        using var ui = new UiFixture();
        UiPackage.CreateObject("demo", "icon");
        ui.host.RunFrames(2);

        UiPackage.RemovePackage("demo");

        // The atlas is the one file that was loaded, so one texture comes back, even though the
        // icon object was not disposed.
        Assert.Single(ui.returned);
        Assert.Null(UiPackage.GetByName("demo"));
    }
}
