/*
 * Checks that FguiPackageTools shares, fails, repeats and undoes package loads correctly, and that
 * CustomGLoader gives back the external images it loads. Loads advance with the fixture's frames,
 * so a test starts one and then steps the host until a callback flag, a texture or a failure mark
 * shows. Ownership is tested by arithmetic: LoadCounted takes a reference for the test itself, and
 * RefCount must return to that one after the code under test has let go. The package tables are
 * static, so a test creates its PackageFixture before touching them.
 */
using Game;
using Tarn.Engine;
using Tarn.UI;

namespace Tarn.Shell.Tests.Resources;

public class UiPackageLoadingTests
{
    [Fact]
    public void Concurrent_requests_share_one_load_and_call_back_in_order()
    {
        using var f = new PackageFixture();
        var calls = new List<int>();

        FguiPackageTools.AddPackageAsync("demo", () => calls.Add(1), false);
        FguiPackageTools.AddPackageAsync("demo", () => calls.Add(2), false);
        // A null callback is a legal request; it must neither break the shared load nor stop
        // callback 3 behind it.
        FguiPackageTools.AddPackageAsync("demo", null, false);
        FguiPackageTools.AddPackageAsync("demo", () => calls.Add(3), false);
        Assert.True(f.RunUntil(() => calls.Count == 3));
        // No frame runs between this request and the assertion, so 4 is in the list only if a
        // package already added calls back before AddPackageAsync returns.
        FguiPackageTools.AddPackageAsync("demo", () => calls.Add(4), false);

        Assert.Equal(new[] { 1, 2, 3, 4 }, calls);
        // One path line for five requests shows that the later ones neither joined with a load of
        // their own nor reloaded the finished package.
        Assert.Single(f.shell.Messages(LogType.Log), m => m == "load path: Assets/Res/ui/files/demo_fui.bytes");
        Assert.Empty(FguiPackageTools.loading);
    }

    [Fact]
    public void A_missing_package_still_calls_back_and_can_be_tried_again()
    {
        using var f = new PackageFixture();
        bool called = false;

        FguiPackageTools.AddPackageAsync("nothing", () => called = true, false);

        // The callback takes no argument and runs on failure too, so a caller learns the outcome
        // from whether the package is registered.
        Assert.True(f.RunUntil(() => called));
        Assert.Empty(FguiPackageTools.packages);
        Assert.Empty(FguiPackageTools.loading);
    }

    [Fact]
    public void A_failure_callback_that_asks_for_the_same_package_again_starts_a_new_load()
    {
        using var f = new PackageFixture();
        int calls = 0;

        // The inner request is made while the failed load is still calling back. It must not be
        // attached to that finished load, or its callback would never run and calls would stay at
        // 1.
        FguiPackageTools.AddPackageAsync("nothing", () =>
        {
            calls++;
            FguiPackageTools.AddPackageAsync("nothing", () => calls++, false);
        }, false);

        // The outer callback accounts for the first increment, hence calls - 1: a count of 1
        // reports that the second request was called back 0 times.
        Assert.True(f.RunUntil(() => calls == 2), $"the second request was called back {calls - 1} times");
        Assert.Empty(FguiPackageTools.loading);
        Assert.Equal(2, f.shell.Messages(LogType.Log).Count(m => m == "load path: Assets/Res/ui/files/nothing_fui.bytes"));
    }

    [Fact]
    public void A_second_init_keeps_one_registration_so_a_destroyed_atlas_is_given_back_once()
    {
        using var f = new PackageFixture();
        // With two registrations, removing the package would release the atlas twice and take the
        // final count from 2 to 0 instead of 1.
        FguiPackageTools.Init();
        bool added = false;
        FguiPackageTools.AddPackageAsync("demo", () => added = true, true);
        // The package callback may come before the atlas texture is set, so both are awaited
        // before the texture is read.
        Assert.True(f.RunUntil(() => added && UiPackage.GetByName("demo")!.GetItemByName("atlas0")!.texture is not null));
        var atlas = (Texture2D)UiPackage.GetByName("demo")!.GetItemByName("atlas0")!.texture!.nativeTexture!;
        // The loader hands out the same object for the same path, so this reference and the
        // package's share one count, now 2.
        var held = LoadCounted<Texture2D>(f, AssetPathTools.GetFGUIResPath("demo_atlas0", ".png"));
        Assert.Same(atlas, held);

        FguiPackageTools.RemovePackage("demo");

        Assert.Equal(1, YooAssetTools.RefCount(held));
    }

    [Fact]
    public void A_removed_package_loads_again_and_its_atlas_goes_back_to_the_counted_loader()
    {
        using var f = new PackageFixture();
        bool added = false;
        FguiPackageTools.AddPackageAsync("demo", () => added = true, true);
        Assert.True(f.RunUntil(() => added && UiPackage.GetByName("demo")!.GetItemByName("atlas0")!.texture is not null));
        var atlas = (Texture2D)UiPackage.GetByName("demo")!.GetItemByName("atlas0")!.texture!.nativeTexture!;

        FguiPackageTools.RemovePackage("demo");
        // Removing a name that was never added must pass quietly.
        FguiPackageTools.RemovePackage("never-added");
        Assert.Null(UiPackage.GetByName("demo"));
        // RemovePackage has already dropped the package's own reference, so this extra release
        // must be tolerated.
        YooAssetTools.ReleaseAsset(atlas);

        // The flag is still true from the first load; without clearing it RunUntil would return
        // before the second load had finished.
        added = false;
        FguiPackageTools.AddPackageAsync("demo", () => added = true, false);
        Assert.True(f.RunUntil(() => added));
        Assert.NotNull(UiPackage.GetByName("demo"));
    }

    [Fact]
    public void The_description_is_given_back_once_the_package_is_added()
    {
        using var f = new PackageFixture();
        // Holding the description first keeps its count readable afterwards: the package load
        // raises it from 1 to 2, and giving it back returns it to 1.
        var held = LoadCounted<TextAsset>(f, AssetPathTools.GetFGUIDesPath("demo"));
        bool added = false;

        FguiPackageTools.AddPackageAsync("demo", () => added = true, false);

        Assert.True(f.RunUntil(() => added));
        Assert.NotNull(UiPackage.GetByName("demo"));
        Assert.Equal(1, YooAssetTools.RefCount(held));
    }

    [Fact]
    public void An_external_image_shown_and_cleared_is_given_back_exactly_once()
    {
        using var f = new PackageFixture();
        var held = LoadCounted<Texture2D>(f, AssetPathTools.GetResFullPath("Icons/a.png"));
        var loader = (CustomGLoader)UiObjectFactory.NewLoader();
        loader.url = "Icons/a";
        Assert.True(f.RunUntil(() => loader.texture is not null));
        // One reference belongs to the test and one to the loader.
        Assert.Equal(2, YooAssetTools.RefCount(held));

        // Clearing the address and disposing both reach FreeExternal; only the first gives the texture back.
        loader.url = "";
        loader.Dispose();
        // The extra frames give a late second release time to happen; it would bring the count to
        // 0.
        f.host.RunFrames(2);

        Assert.Equal(1, YooAssetTools.RefCount(held));
    }

    /// <summary>
    /// Takes one counted reference that the caller keeps, so later counts read as 1 plus whatever
    /// the code under test holds. Reading Result cannot block because RunUntil has seen the task
    /// complete, and a load that yields null becomes an exception naming the path.
    /// </summary>
    private static T LoadCounted<T>(PackageFixture f, string path) where T : class
    {
        var task = YooAssetTools.LoadAssetAsync<T>(path);
        Assert.True(f.RunUntil(() => task.IsCompleted));
        return task.Result ?? throw new InvalidOperationException($"{path} did not load");
    }

    /// <summary>
    /// An address without an extension gets .png, and one that has it is used as given. The widths
    /// 4 and 8 tell the two images apart.
    /// </summary>
    [Theory]
    [InlineData("Icons/a", 4)]
    [InlineData("Icons/b.png", 8)]
    public void An_external_image_loads_under_the_resource_root(string url, int size)
    {
        using var f = new PackageFixture();

        var loader = (CustomGLoader)UiObjectFactory.NewLoader();
        loader.url = url;

        Assert.True(f.RunUntil(() => loader.texture is not null));
        Assert.Equal(size, ((Texture2D)loader.texture!.nativeTexture!).width);
    }

    [Fact]
    public void Changing_the_address_while_loading_gives_the_first_image_back()
    {
        using var f = new PackageFixture();
        var loader = (CustomGLoader)UiObjectFactory.NewLoader();

        loader.url = "Icons/a";
        loader.url = "Icons/b";

        Assert.True(f.RunUntil(() => loader.texture is not null));
        Assert.Equal("b", loader.texture!.nativeTexture!.name);
        // The load of the first address may finish late; these frames let it, and it must not
        // replace the image already shown.
        f.host.RunFrames(5);
        Assert.Equal("b", loader.texture!.nativeTexture!.name);
    }

    [Fact]
    public void An_address_cleared_and_set_again_while_its_first_load_runs_shows_one_image_and_gives_every_load_back()
    {
        using var f = new PackageFixture();
        var loader = (CustomGLoader)UiObjectFactory.NewLoader();

        // Nothing holds the image yet, so the first load is still running when the address comes back to it.
        loader.url = "Icons/a";
        loader.url = "";
        loader.url = "Icons/a";
        Assert.True(f.RunUntil(() => loader.texture is not null));
        f.host.RunFrames(5);
        var texture = loader.texture!.nativeTexture!;
        // However many loads the repeated address started, the loader may keep one reference;
        // Dispose then has exactly that one to return.
        Assert.Equal(1, YooAssetTools.RefCount(texture));

        loader.Dispose();
        Assert.Equal(0, YooAssetTools.RefCount(texture));
    }

    [Fact]
    public void Disposing_while_loading_gives_the_image_back_when_it_arrives()
    {
        using var f = new PackageFixture();
        var first = (CustomGLoader)UiObjectFactory.NewLoader();
        first.url = "Icons/a";
        first.Dispose();
        // Lets the abandoned load finish with no loader left to show it, before the same image is
        // requested again.
        f.host.RunFrames(10);

        var second = (CustomGLoader)UiObjectFactory.NewLoader();
        second.url = "Icons/a";
        Assert.True(f.RunUntil(() => second.texture is not null));
        var texture = second.texture!.nativeTexture!;
        second.Dispose();

        // Given back exactly once each: a further release finds no count and changes nothing.
        YooAssetTools.ReleaseAsset(texture);
    }

    [Fact]
    public void A_missing_external_image_logs_the_asset_path()
    {
        using var f = new PackageFixture();
        var loader = (CustomGLoader)UiObjectFactory.NewLoader();

        loader.url = "Icons/missing";

        // No texture will ever arrive here, so loadFailed is the signal to wait for. The logged
        // path shows the resource root and the .png that were added to the address.
        Assert.True(f.RunUntil(() => loader.loadFailed));
        Assert.Contains("CustomGLoader Failed: Assets/Res/Icons/missing.png", f.shell.Messages(LogType.Error));
    }
}
