/*
 * Checks the Util members whose answers depend on the platform: its name, network state, paths,
 * preferences, clipboard, input and files. Most tests build a HeadlessHost with the platform,
 * services or input source under test and then read the static Util members, which take their
 * answers from that host. Values that outlive a host, such as a set PlatformName, are undone by
 * the test itself.
 */
using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Utilities;

public class UtilPlatformTests
{
    /// <summary>
    /// Reports the mouse at (10, 20) and, when asked, a touch at (3, 4), so the result shows which
    /// of the two was used.
    /// </summary>
    private sealed class TouchSource(bool touching) : IInputSource
    {
        public void Sample(InputFrame frame)
        {
            frame.pointerPosition = new Vector2(10, 20);
            if (touching) frame.AddTouch(new Touch(0, new Vector2(3, 4), Vector2.Zero, TouchPhase.Began));
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.LinuxPlayer, "linux")]
    [InlineData(RuntimePlatform.WindowsPlayer, "windows")]
    public void The_platform_name_follows_the_engine_unless_the_build_sets_one(RuntimePlatform platform, string name)
    {
        using var h = new HeadlessHost(platform: platform);
        Assert.Equal(name, Util.PlatformName);
        Assert.False(Util.IsWechat);
        Util.PlatformName = "douyin";
        try
        {
            Assert.Equal("douyin", Util.PlatformName);
        }
        finally
        {
            // The name is static and outlives the host; null brings back the name derived from the
            // engine, which the next case expects.
            Util.PlatformName = null!;
        }
    }

    /// <summary>
    /// Carrier data counts as network but not as wifi; only the local area case makes both true.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void Reachability_decides_network_and_wifi(NetworkReachability reachability, bool available, bool wifi)
    {
        using var h = new HeadlessHost(platformServices: new HeadlessPlatformServices { reachability = reachability });
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, "jar:file:///app.apk!/x")]
    [InlineData(RuntimePlatform.Android, false, "file://jar:file:///app.apk!/x")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, "file://jar:file:///app.apk!/x")]
    public void Path2Www_leaves_package_paths_alone_only_on_android(RuntimePlatform platform, bool inres, string expected)
    {
        using var h = new HeadlessHost(platform: platform);
        Assert.Equal(expected, Util.Path2Www("jar:file:///app.apk!/x", inres));
    }

    [Fact]
    public void The_runtime_file_check_looks_only_in_the_editor()
    {
        // A player gets 0 although no file was prepared, so the check is skipped outside the
        // editor.
        using (var player = new HeadlessHost()) Assert.Equal(0, Util.CheckRuntimeFile());
        var dataPath = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(dataPath, "StreamingAssets");
        using var editor = new HeadlessHost(platform: RuntimePlatform.LinuxEditor, applicationDataPath: dataPath);
        try
        {
            // The result stays -1 with no folder, with an empty folder and with only another file
            // in it; files.txt is what turns it to 0.
            Assert.Equal(-1, Util.CheckRuntimeFile());
            Directory.CreateDirectory(folder);
            Assert.Equal(-1, Util.CheckRuntimeFile());
            File.WriteAllText(Path.Combine(folder, "other.txt"), "x");
            Assert.Equal(-1, Util.CheckRuntimeFile());
            File.WriteAllText(Path.Combine(folder, "files.txt"), "x");
            Assert.Equal(0, Util.CheckRuntimeFile());
        }
        finally
        {
            Directory.Delete(dataPath, recursive: true);
        }
    }

    [Fact]
    public void Preferences_clipboard_and_res_path_go_to_the_platform()
    {
        using var h = new HeadlessHost();
        // The key has not been stored yet, so the second argument comes back as the default.
        Assert.Equal("true", Util.GetPrefsString("reviewCheck", "true"));
        Util.SetPrefsString("resVer", "7");
        Assert.Equal("7", Util.GetPrefsString("resVer", ""));
        Util.SavePrefsData();
        // Saving must leave a file in the host's data folder.
        Assert.NotEmpty(Directory.GetFiles(h.dataPath));
        Util.CopyToShear("复制");
        Assert.Equal("复制", Application.systemCopyBuffer);
        Assert.EndsWith("/data", GameConst.ResPath);
        // Same compares references, so the path is built once and then reused.
        Assert.Same(GameConst.ResPath, GameConst.ResPath);
        Assert.Null(Util.CallMethod("m", "f", 1, 2));
    }

    [Theory]
    [InlineData(true, 3f, 4f)]
    [InlineData(false, 10f, 20f)]
    public void The_last_touch_is_the_first_touch_or_the_mouse(bool touching, float x, float y)
    {
        using var h = new HeadlessHost(input: new TouchSource(touching));
        // Input is sampled during a frame, so without this step the source's values would not be
        // visible yet.
        h.host.Step();
        Assert.Equal(new Vector3(x, y, 0f), Util.GetLastTouchPos());
    }

    [Fact]
    public void Text_files_are_read_with_their_byte_order_mark()
    {
        var path = Path.GetTempFileName();
        try
        {
            // UTF-16 with a byte order mark: the reader must take the encoding from the mark.
            File.WriteAllText(path, "中文", new System.Text.UnicodeEncoding(bigEndian: false, byteOrderMark: true));
            Assert.Equal("中文", Util.GetFileText(path));
            // GetBytes adds no mark, so this covers the fallback to UTF-8.
            File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes("无BOM"));
            Assert.Equal("无BOM", Util.GetFileText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
