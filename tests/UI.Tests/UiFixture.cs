/*
 * Supplies the running engine, package and scripted input that the UI tests share. Creating a
 * panel can make the package call Load, which only queues the request; the Pump component, updated
 * each frame, hands over what is due and then runs the package's release step. Assets therefore
 * arrive only while a test steps the host. The package registry, object factory and texture
 * handlers are static, so the constructor resets them first, and a second fixture alive at the
 * same time would disturb the first.
 */
using Tarn.Engine;
using Object = Tarn.Engine.Object;

namespace Tarn.UI.Tests;

/// <summary>
/// A headless host with a small package "demo": an atlas, an image, a movie clip and a component "panel" with one
/// child of each kind. The package's resource loader answers after a chosen number of frames, counting requests.
/// </summary>
public sealed class UiFixture : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Requests awaiting delivery, each with the first frame on which it may be answered.
    /// </summary>
    private readonly List<(int DueFrame, PackageItem Item)> _pending = new();

    public UiFixture(int loadFrames = 1)
    {
        input = new ScriptedInput();
        _host = new HeadlessHost(input: input);
        // Matches the panel's size, so the UI scale is 1 and tests can use design units as pixels.
        Screen.SetSize(720, 1280);
        // The resets must come before the handler and the package are added below, or they would
        // wipe them out again.
        UiPackage.ResetForTests();
        UiObjectFactory.ResetForTests();
        UiTexture.ResetHandlers();
        this.loadFrames = loadFrames;
        UiTexture.customDestroyMethod += native => returned.Add(native);
        package = UiPackage.AddPackage(UiPackageCodec.Write(Description()), "demo", Load);
        // The fixture is assigned right after the component is added, before a frame can run
        // Update, which relies on it.
        new GameObject("loader pump").AddComponent<Pump>().fixture = this;
    }

    public EngineHost host => _host.host;

    public ScriptedInput input { get; }

    public UiPackage package { get; }

    /// <summary>
    /// Read when a request arrives, so a change affects later requests and not those already
    /// queued.
    /// </summary>
    public int loadFrames { get; set; }

    public List<string> requests { get; } = new();

    /// <summary>
    /// Assets handed back through the custom destroy method, in the order they were released.
    /// </summary>
    public List<Object> returned { get; } = new();

    /// <summary>
    /// Builds a new description on each call, so a test may alter its copy. Other tests depend on
    /// these values: click positions on the rectangle of "ok", and byte offsets in the codec tests
    /// on the lengths of the ids and names.
    /// </summary>
    public static UiPackageDescription Description() => new()
    {
        id = "pk01",
        name = "demo",
        items =
        {
            new UiItemDescription { id = "a0", name = "atlas0", type = UiItemType.Atlas, file = "atlas0.png", width = 256, height = 256 },
            new UiItemDescription { id = "i1", name = "icon", type = UiItemType.Image, atlas = "a0", rect = new UiRect(0, 0, 64, 64), width = 64, height = 64 },
            new UiItemDescription
            {
                id = "m1", name = "spin", type = UiItemType.MovieClip, width = 64, height = 64,
                frames = { new UiFrameDescription { atlas = "a0", rect = new UiRect(64, 0, 64, 64) } },
            },
            new UiItemDescription
            {
                id = "c1", name = "panel", type = UiItemType.Component, width = 720, height = 1280,
                children =
                {
                    new UiChildDescription { kind = UiChildKind.Graph, name = "bg", rect = new UiRect(0, 0, 720, 1280), color = 0x202020FF },
                    new UiChildDescription { kind = UiChildKind.Text, name = "ver", rect = new UiRect(10, 10, 300, 30), text = "v{ver=0.0}", templateVars = true },
                    new UiChildDescription { kind = UiChildKind.RichText, name = "notice", rect = new UiRect(10, 60, 700, 60), text = "备案号：[color=#3366FF][url=https://beian.example]ICP 123[/url][/color]" },
                    new UiChildDescription { kind = UiChildKind.Image, name = "icon", rect = new UiRect(10, 200, 64, 64), src = "i1" },
                    new UiChildDescription { kind = UiChildKind.ProgressBar, name = "bar", rect = new UiRect(60, 1100, 600, 40), max = 100 },
                    new UiChildDescription { kind = UiChildKind.Button, name = "ok", rect = new UiRect(260, 600, 200, 80), text = "确定", color = 0x3FA9F5FF },
                    new UiChildDescription { kind = UiChildKind.Loader, name = "photo", rect = new UiRect(400, 200, 100, 100) },
                },
            },
        },
    };

    public UiComponent CreatePanel() => (UiComponent)UiPackage.CreateObject("demo", "panel")!;

    public void Dispose()
    {
        UiPackage.ResetForTests();
        UiObjectFactory.ResetForTests();
        _host.Dispose();
    }

    private void Load(string name, string extension, Type type, PackageItem item)
    {
        requests.Add(name + extension);
        // With loadFrames at 1, a request made in frame 10 is due from frame 11.
        _pending.Add((Time.frameCount + loadFrames, item));
    }

    private void DeliverDue()
    {
        // Going backwards keeps the remaining indices valid after RemoveAt. Requests due together
        // are therefore answered newest first.
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].DueFrame > Time.frameCount) continue;
            var item = _pending[i].Item;
            // Removed before delivery, so a request made during SetItemAsset is appended behind
            // the entries still to be visited.
            _pending.RemoveAt(i);
            // DestroyMethod.Custom routes the later release to customDestroyMethod, which is how
            // the object ends up in returned.
            item.owner.SetItemAsset(item, new GameObject(item.name), DestroyMethod.Custom);
        }
    }

    private sealed class Pump : Behaviour
    {
        public UiFixture? fixture;

        protected override void Update()
        {
            // Delivery comes first, so the release step already sees the assets that arrived in
            // this frame.
            fixture!.DeliverDue();
            UiPackage.RunReleaseStep();
        }
    }
}
