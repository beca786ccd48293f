/*
 * Runs LuaTimeBehaviour, the component that boots a Lua module and forwards engine events to its
 * Timer table, on a test host. A test puts scripts in the cache or on disk, calls Boot, steps
 * frames, and then reads Lua globals, log messages or the last failure text shown. Boot itself
 * runs one frame, which the expected counts include. The Lua environment, the script cache and the
 * two clean-up times are static, so the constructor and Dispose reset them around each test.
 */
using System.Text;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Lua;

public sealed class LuaTimeBehaviourTests : IDisposable
{
    /// <summary>
    /// Counts calls in a global table that the tests read back; focus and pause append the value
    /// they receive, so both the number of events and their order can be checked. The intervals are
    /// in milliseconds and chosen to show the rounding: 500 gives 0 whole seconds and 1500 gives 1.
    /// </summary>
    private const string Timer = """
        calls = { start = 0, update = 0, destroy = 0, focus = {}, pause = {} }
        Timer = {
          awake = function() error("awake must never be called") end,
          start = function() calls.start = calls.start + 1 end,
          update = function() calls.update = calls.update + 1 end,
          onDestroy = function() calls.destroy = calls.destroy + 1 end,
          onApplicationFocus = function(v) table.insert(calls.focus, v) end,
          onApplicationPause = function(v) table.insert(calls.pause, v) end,
          LuaGCInterval = 500,
          ResGCInterval = 1500,
        }
        """;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tarn-lua-data", Guid.NewGuid().ToString("N"));
    private readonly ShellHost _shell;
    private readonly ResMgr _resMgr;

    public LuaTimeBehaviourTests()
    {
        Directory.CreateDirectory(_dataDir);
        _shell = new ShellHost(configure: o => o with { dataPath = _dataDir });
        LuaCacheTools.ReleaseAllData();
        // These static fields hold clock times, and the interval test relies on them starting from
        // zero.
        LuaTimeBehaviour.lastGCTime = 0;
        LuaTimeBehaviour.lastLuaGCTime = 0;
        UpdateManager.Instance.UseAssetSystem = true;
        // Holds the search directories, so it has to exist before a test adds one and boots.
        _resMgr = new GameObject("ResMgr").AddComponent<ResMgr>();
    }

    public void Dispose()
    {
        _shell.Dispose();
        // The environment outlives the component on purpose of the tests, which read it after a
        // destroy, so it has to be closed here.
        LuaTimeBehaviour.luaEnv?.Dispose();
        LuaTimeBehaviour.luaEnv = null;
        LuaCacheTools.ReleaseAllData();
        Directory.Delete(_dataDir, recursive: true);
    }

    private static void Cache(string key, string script) => LuaCacheTools.SetLuaBytes(key, Encoding.UTF8.GetBytes(script));

    /// <summary>
    /// The module name is set after the component is added but before the step, because the boot
    /// reads it during that first frame. The same frame runs both start and the first update.
    /// </summary>
    private LuaTimeBehaviour Boot(string module = "main")
    {
        var host = new GameObject("Lua").AddComponent<LuaTimeBehaviour>();
        host.luaFileName = module;
        _shell.host.Step();
        return host;
    }

    /// <summary>
    /// Gives -1 when the counter is not an integer, so a missing counter cannot pass for zero
    /// calls.
    /// </summary>
    private static int Calls(string name) => LuaTimeBehaviour.luaEnv!.DoString($"return calls.{name}")[0] is long n ? (int)n : -1;

    [Fact]
    public void The_boot_module_starts_once_and_updates_every_frame()
    {
        Cache("main", Timer);

        Boot();
        _shell.host.RunFrames(3);

        Assert.Equal(1, Calls("start"));
        // One update from the frame inside Boot and three from RunFrames.
        Assert.Equal(4, Calls("update"));
        Assert.Contains("LuaGCInterval :500, ResGCInterval:1500", _shell.Messages(LogType.Log));
    }

    [Fact]
    public void Intervals_are_whole_seconds_by_integer_division()
    {
        Cache("main", Timer);
        Boot();

        // 500 ms is 0 whole seconds: the VM ticks on every frame, not after half a second.
        _shell.host.RunFor(0.1);
        Assert.Equal(Time.time, LuaTimeBehaviour.lastLuaGCTime);
        _shell.host.RunFor(0.4);
        Assert.Equal(Time.time, LuaTimeBehaviour.lastLuaGCTime);
        // 1500 ms is one whole second, and only about half a second has gone by, so the resource
        // clean-up has not run yet.
        Assert.Equal(0f, LuaTimeBehaviour.lastGCTime);

        // Takes the clock to about 1.1 seconds, past the one-second interval but short of the 1.5
        // seconds that the setting seems to ask for.
        _shell.host.RunFor(0.6);
        Assert.True(LuaTimeBehaviour.lastGCTime > 1f, "the clean-up of a 1500 ms interval runs once more than a second has passed");
    }

    [Fact]
    public void A_search_directory_entry_wins_and_the_bare_name_stays_cached()
    {
        // The require runs while main is still loading, and Timer is set afterwards with both
        // intervals so that the boot succeeds. Main has no entry under the search directory and is
        // found by its bare name.
        Cache("main", "Timer = nil; require 'mod'; Timer = { LuaGCInterval = 1000, ResGCInterval = 1000 }");
        Cache("game/mod", "picked = 'directory'");
        Cache("mod", "picked = 'bare'");
        _resMgr.AddSearchDir("game");

        Boot();

        Assert.Equal("directory", LuaTimeBehaviour.luaEnv!.Global.Get<string>("picked"));
        Assert.NotNull(LuaCacheTools.caches["mod"]);
        // A script that has been handed out leaves its key with a null value, so null here means
        // that this entry was used, while the bare one above still holds its bytes.
        Assert.Null(LuaCacheTools.caches["game/mod"]);
    }

    [Fact]
    public void With_no_search_directories_the_bare_name_is_used()
    {
        Cache("main", Timer);

        Boot();

        Assert.Equal(1, Calls("start"));
        Assert.Null(LuaCacheTools.caches["main"]);
    }

    [Fact]
    public void In_the_editor_without_the_package_loose_files_with_the_editor_suffix_are_read()
    {
        // Both settings are needed for loose files: the asset system off and an editor platform.
        UpdateManager.Instance.UseAssetSystem = false;
        Application.platform = RuntimePlatform.LinuxEditor;
        Directory.CreateDirectory(Path.Combine(_dataDir, "scripts"));
        // Main lies in the search directory and helper directly in the data folder, so the two
        // loads cover both places.
        File.WriteAllText(Path.Combine(_dataDir, "scripts", "main.lua.txt"), Timer);
        File.WriteAllText(Path.Combine(_dataDir, "helper.lua.txt"), "helper = true");
        _resMgr.AddSearchDir("scripts");

        var host = Boot();
        string name = "helper";
        var bytes = host.LuaTarnLoader(ref name);

        Assert.Equal(1, Calls("start"));
        // The loader rewrites the name it was given to the path of the file it found, relative to
        // the data folder.
        Assert.Equal("helper.lua.txt", name);
        Assert.Equal("helper = true", Encoding.UTF8.GetString(bytes!));
    }

    [Fact]
    public void Destroy_calls_onDestroy_once_and_later_events_reach_no_script()
    {
        Cache("main", Timer);
        var host = Boot();
        // One focus and one pause event arrive while the component lives, so the lists checked
        // below have a known content before the destroy.
        _shell.host.SetFocus(false);
        _shell.host.SetPaused(true);

        Tarn.Engine.Object.Destroy(host.gameObject);
        // The destroy is given a frame to take effect before focus returns; that later event must
        // not add a second value.
        _shell.host.Step();
        _shell.host.SetFocus(true);

        Assert.Equal(1, Calls("destroy"));
        // Unpacking gives one result per recorded event, so an array of one value proves that
        // exactly one arrived.
        Assert.Equal(new object?[] { false }, LuaTimeBehaviour.luaEnv!.DoString("return table.unpack(calls.focus)"));
        Assert.Equal(new object?[] { true }, LuaTimeBehaviour.luaEnv!.DoString("return table.unpack(calls.pause)"));
        Assert.True(host.luaStart is null && host.luaUpdate is null && host.luaOnDestroy is null && host.luaApplicationPause is null && host.luaApplicationFocus is null,
            "a destroyed host still holds a script callback");
    }

    /// <summary>
    /// An empty script means that nothing is cached, which makes the module missing. The last case
    /// has a working start but no intervals, and that alone is enough to fail the boot.
    /// </summary>
    public static TheoryData<string, string> BrokenBoots() => new()
    {
        { "missing module", "" },
        { "module raises", "error('boom in main')" },
        { "no Timer", "x = 1" },
        { "no intervals", "calls = { start = 0 } Timer = { start = function() calls.start = 1 end }" },
    };

    [Theory]
    [MemberData(nameof(BrokenBoots))]
    public void A_broken_boot_is_logged_start_is_not_called_and_frames_go_on(string _, string script)
    {
        if (script.Length > 0) Cache("main", script);

        var host = Boot();
        // Further frames after the failure show that the host keeps running without an update
        // callback.
        _shell.host.RunFrames(2);

        Assert.Contains(_shell.Messages(LogType.Error), e => e.StartsWith("[LuaTimeBehaviour] The boot module 'main' failed: ", StringComparison.Ordinal));
        Assert.Equal(LuaTimeBehaviour.BootFailedText, FailureBox.LastShown);
        Assert.DoesNotContain(_shell.Messages(LogType.Log), m => m.StartsWith("LuaGCInterval"));
        Assert.Null(host.luaUpdate);
        Assert.NotEqual(1, LuaTimeBehaviour.luaEnv!.DoString("return calls and calls.start")[0]);
    }

    [Fact]
    public void A_start_that_raises_is_logged_and_shown_as_a_failed_boot()
    {
        // The module loads and has its intervals, so the failure comes from start itself and is
        // logged with a different prefix from a failed load.
        Cache("main", "Timer = { start = function() error('no lobby') end, LuaGCInterval = 1000, ResGCInterval = 1000 }");

        Boot();
        _shell.host.Step();

        Assert.Contains(_shell.Messages(LogType.Error), e => e.StartsWith("[LuaTimeBehaviour] Timer.start of 'main' failed: ", StringComparison.Ordinal) && e.Contains("no lobby"));
        Assert.Equal(LuaTimeBehaviour.BootFailedText, FailureBox.LastShown);
    }

    [Fact]
    public void An_error_in_update_is_logged_with_its_traceback_and_update_runs_again()
    {
        // The counter goes up before the error is raised, so each frame's message differs: "bad
        // frame 1" comes from Boot's frame and "bad frame 2" from the next step, which proves that
        // update was called again after failing.
        Cache("main", "n = 0 Timer = { update = function() n = n + 1 error('bad frame ' .. n) end, LuaGCInterval = 1000, ResGCInterval = 1000 }");

        Boot();
        _shell.host.Step();

        var errors = _shell.Messages(LogType.Error).ToList();
        Assert.Contains(errors, e => e.StartsWith("[LuaTimeBehaviour] Timer.update of 'main' failed: ", StringComparison.Ordinal) && e.Contains("bad frame 1") && e.Contains("traceback"));
        Assert.Contains(errors, e => e.Contains("bad frame 2"));
        Assert.Equal(LuaTimeBehaviour.UpdateFailedText, FailureBox.LastShown);
    }
}
