using Tarn.Engine;
using Object = Tarn.Engine.Object;

namespace Tarn.UI.Tests;

public class LoaderTests
{
    /// <summary>An external loader that finishes when the test says so, giving textures back once through FreeExternal.</summary>
    private sealed class DeferredLoader : UiLoader
    {
        public readonly List<string> started = new();
        public readonly List<string> freed = new();
        private Action<UiTexture>? _finish;

        protected override void LoadExternal()
        {
            var address = url;
            started.Add(address);
            // The address is captured when the load starts, so a result that arrives after the
            // address changed or the loader was disposed is dropped.
            _finish = texture => { if (!isDisposed && url == address) OnExternalLoadSuccess(texture); };
        }

        protected override void FreeExternal(UiTexture texture) => freed.Add(texture.nativeTexture!.name);

        /// <summary>
        /// Call this only after a load has started, since LoadExternal sets the callback. The name
        /// given here is the one that later appears in freed.
        /// </summary>
        public void Finish(string name) => _finish!(new UiTexture(new GameObject(name), 8, 8, DestroyMethod.Custom));
    }

    [Fact]
    public void A_package_address_shows_the_item_and_holds_it()
    {
        using var ui = new UiFixture();
        var loader = new UiLoader { url = "ui://demo/icon" };
        ui.host.RunFrames(2);

        Assert.Equal(1, ui.package.GetItemByName("icon")!.refCount);
        Assert.Equal(1, DrawnCount(loader));
        loader.url = "";
        Assert.Equal(0, ui.package.GetItemByName("icon")!.refCount);
        Assert.Equal(0, DrawnCount(loader));
    }

    private static int DrawnCount(UiObject ui)
    {
        var list = new UiDrawList();
        ui.DrawInto(list);
        return list.count;
    }

    [Fact]
    public void An_external_texture_is_freed_once_when_the_address_changes()
    {
        using var ui = new UiFixture();
        var loader = new DeferredLoader { url = "Icons/a" };
        loader.Finish("a");

        // Changing the address gives back "a", and disposing gives back "b", so each texture is
        // freed by a different path.
        loader.url = "Icons/b";
        loader.Finish("b");
        loader.Dispose();

        Assert.Equal(new[] { "Icons/a", "Icons/b" }, loader.started);
        Assert.Equal(new[] { "a", "b" }, loader.freed);
    }

    [Fact]
    public void The_base_loader_reports_an_external_address_as_failed()
    {
        using var ui = new UiFixture();
        Assert.True(new UiLoader { url = "Icons/x" }.loadFailed);
    }
}
