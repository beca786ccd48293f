/*
 * Drives reloads through the real file system. The constructor writes both scripts, puts the same
 * bytes in the script cache, sets the static LiveReload and only then adds the LuaTimeBehaviour
 * that boots main. A test then saves a file, runs frames for up to ten seconds until a log line or
 * a Lua value shows the change, and reads the outcome from the global state table through the
 * static luaEnv.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Lua;

/// <summary>
/// Live reload against real files: a small game of two scripts in a content folder, packed into the script cache as
/// the patch flow does, runs in the Lua host; the tests save changed scripts and run frames until the host notices.
/// </summary>
public sealed class LuaLiveReloadTests : IDisposable
{
    // The game's state lives in one global table that a reloaded module finds again.
    private const string Main = """
        local greeter = require("fixture/greeter")
        state = state or { frames = 0, reloads = {} }
        Timer = { LuaGCInterval = 1000, ResGCInterval = 30000 }
        function Timer.update()
            state.frames = state.frames + 1
            state.said = greeter.greet()
        end
        function Timer.reload(name) table.insert(state.reloads, name) end
        """;

    /// <summary>
    /// The function stands on the second line, which the compile error test expects to find in the
    /// message.
    /// </summary>
    private const string Greeter = """
        local greeter = {}
        function greeter.greet() return "v1" end
        return greeter
        """;

    private readonly string _content = Path.Combine(Path.GetTempPath(), "tarn-live-reload", Guid.NewGuid().ToString("N"));
    private readonly ShellHost _shell;

    public LuaLiveReloadTests()
    {
        Save("main", Main);
        Save("fixture/greeter", Greeter);
        _shell = new ShellHost();
        // Makes the Lua host load modules from the script cache, which is filled next, and not
        // from loose files.
        UpdateManager.Instance.UseAssetSystem = true;
        foreach (var module in new[] { "main", "fixture/greeter" }) LuaCacheTools.SetLuaBytes(module, File.ReadAllBytes(FileOf(module)));
        LuaTimeBehaviour.LiveReload = new LuaLiveReload(_content);
        new GameObject("Lua").AddComponent<LuaTimeBehaviour>();
        // Enough frames for main to load and Timer.update to run, so every test starts with the
        // first version known to be working.
        _shell.host.RunFrames(3);
        Assert.Equal("v1", Lua("return state.said"));
    }

    public void Dispose()
    {
        _shell.Dispose();
        // The environment is static, so it is closed after the shell and cleared, or the next test
        // would find this one's.
        LuaTimeBehaviour.luaEnv?.Dispose();
        LuaTimeBehaviour.luaEnv = null;
        // A folder that cannot be deleted yet does not fail the test; its name is unique, so no
        // later run meets it.
        try { Directory.Delete(_content, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Replace returns its input unchanged when the text is not found. An edit to Main or Greeter
    /// that breaks a match shows up here as a script that never ran.
    /// </summary>
    public static TheoryData<string, string> ChangedModules => new()
    {
        // A module that another required: the requiring module's reference sees the new function.
        { "fixture/greeter", Greeter.Replace("\"v1\"", "\"v2, saved\"") },
        // The boot module itself: the host takes the new Timer.update.
        { "main", Main.Replace("state.said = greeter.greet()", "state.said = \"v2, saved\"") },
    };

    [Theory]
    [MemberData(nameof(ChangedModules))]
    public void A_saved_module_is_loaded_again_and_the_game_keeps_its_state_and_hears_of_it(string module, string source)
    {
        long framesBefore = (long)Lua("return state.frames")!;

        Save(module, source);

        // Calling Equals on the literal copes with a null from Lua as well as with another string.
        Assert.True(_shell.host.RunUntil(() => "v2, saved".Equals(Lua("return state.said")), maxSeconds: 10), "the saved script never ran");
        Assert.Equal(module, Lua("return state.reloads[1]"));
        // A state table built anew would count its frames from 0 again.
        Assert.True((long)Lua("return state.frames")! > framesBefore, "the game's state was lost");
        Assert.Contains($"[LuaLiveReload] Reloaded {module} from Assets/Lua/{module}.lua.", _shell.Messages(LogType.Log));
        Assert.Empty(_shell.Messages(LogType.Error));
    }

    [Fact]
    public void A_script_that_does_not_compile_is_one_error_naming_file_and_line_and_the_old_code_keeps_running()
    {
        Save("fixture/greeter", Greeter.Replace("return \"v1\"", "return = \"v2\""));

        Assert.True(_shell.host.RunUntil(() => _shell.Messages(LogType.Error).Any(), maxSeconds: 10), "the broken script was never noticed");
        // The broken file stays on disk during these frames, so a host that tried it again and
        // again would log more than the single error expected below.
        _shell.host.RunFrames(30);
        var error = Assert.Single(_shell.Messages(LogType.Error));
        Assert.StartsWith("[LuaLiveReload] Assets/Lua/fixture/greeter.lua:2: ", error);
        Assert.DoesNotContain('\n', error);
        Assert.Equal("v1", Lua("return state.said"));
        // Timer.reload is called for a module that was loaded again, not for a failed attempt.
        Assert.Equal(0L, Lua("return #state.reloads"));

        Save("fixture/greeter", Greeter.Replace("\"v1\"", "\"v2, saved\""));
        Assert.True(_shell.host.RunUntil(() => "v2, saved".Equals(Lua("return state.said")), maxSeconds: 10), "the mended script never ran");
    }

    [Fact]
    public void A_module_not_required_yet_takes_the_saved_source_at_its_first_require()
    {
        // This module is in neither the cache nor the running game, so there is nothing to
        // replace: the save is only logged, and the later require picks up the source.
        Save("fixture/later", "return { said = \"saved after the start\" }");

        Assert.True(_shell.host.RunUntil(() => _shell.Messages(LogType.Log).Any(m => m.Contains("fixture/later is not loaded yet")), maxSeconds: 10), "the new script was never noticed");
        Assert.Equal("saved after the start", Lua("return require(\"fixture/later\").said"));
    }

    /// <summary>
    /// Returns the chunk's first result. Lua integers arrive as long, hence the casts and the 0L in
    /// the tests.
    /// </summary>
    private static object? Lua(string chunk) => LuaTimeBehaviour.luaEnv!.DoString(chunk)[0];

    private string FileOf(string module) => Path.Combine(_content, "Assets", "Lua", module + ".lua");

    private void Save(string module, string source)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf(module))!);
        File.WriteAllText(FileOf(module), source);
    }
}
