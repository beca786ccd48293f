/*
 * Exercises ResMgr against a real package that PackageFixture builds and opens for each test.
 * Loads answer through a callback in a later frame, so those tests start a load, run the host
 * until the callback has come, and then look at what it received. Other tests cover what ResMgr
 * passes on to the scripts through its replaceable callbacks, namely logged errors and pressed
 * keys, and its search list and file check. Failures are read from the messages the shell has
 * recorded.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Resources;

public class ResMgrTests
{
    [Fact]
    public void LoadPrefab_calls_back_with_the_token_the_path_as_given_and_the_template()
    {
        using var f = new PackageFixture();
        (object? Data, string Path, object? Obj)? answer = null;
        // A plain object with an identity of its own, so the test can tell that the caller's token
        // itself comes back.
        var token = new object();

        f.resMgr.LoadPrefab("Prefabs/Thing.prefab", (data, path, obj) => answer = (data, path, obj), token);

        Assert.True(f.RunUntil(() => answer is not null));
        Assert.Same(token, answer!.Value.Data);
        Assert.Equal("Prefabs/Thing.prefab", answer.Value.Path);
        Assert.Equal("Thing", Assert.IsType<ObjectTemplate>(answer.Value.Obj).name);
    }

    [Fact]
    public void A_missing_asset_calls_back_with_nothing_and_logs_the_full_path()
    {
        using var f = new PackageFixture();
        bool called = false;
        // Starts as something other than null, so the null found below must have come from the
        // callback.
        object? result = new();

        f.resMgr.LoadAssetWithType<TextAsset>("Nope/none.txt", (_, _, obj) => { called = true; result = obj; }, null);

        Assert.True(f.RunUntil(() => called));
        Assert.Null(result);
        // The caller's path is relative; the log shows it with "Assets/Res/" in front.
        Assert.Contains(f.shell.Messages(LogType.Error), m => m.StartsWith("[YooAssetTools] Failed to load asset: Assets/Res/Nope/none.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_package_loads_log_the_editor_only_text_a_frame_later_and_never_call_back()
    {
        using var f = new PackageFixture();
        // The fixture switches the asset system on, so it has to be switched off after the fixture
        // is built and before the load.
        UpdateManager.Instance.UseAssetSystem = false;
        bool called = false;

        f.resMgr.LoadPrefab("Prefabs/Thing.prefab", (_, _, _) => called = true, null);
        // Nothing may be logged during the call itself; the message appears only once frames have
        // run.
        Assert.DoesNotContain("LoadEditorAsset只能在编辑器下使用！", f.shell.Messages(LogType.Error));
        f.host.RunFrames(2);

        Assert.False(called);
        Assert.Contains("LoadEditorAsset只能在编辑器下使用！", f.shell.Messages(LogType.Error));
    }

    [Fact]
    public void Errors_and_exceptions_reach_the_scripts_but_warnings_do_not()
    {
        using var f = new PackageFixture();
        var forwarded = new List<(string Message, string Stack)>();
        f.resMgr.m_onErrorLog = (msg, stack) => forwarded.Add((msg, stack));

        Debug.LogWarning("just a warning");
        Debug.LogError("an error");
        Debug.LogException(new InvalidOperationException("boom"));

        // The warning is missing from the list, and the exception arrives as its type name, a
        // colon and its message.
        Assert.Equal(new[] { "an error", "InvalidOperationException: boom" }, forwarded.Select(f => f.Message));
        Assert.NotEmpty(forwarded[0].Stack);
    }

    [Fact]
    public void Keys_going_down_together_are_forwarded_in_key_order_on_desktop_only()
    {
        var input = new KeysDown();
        using var f = new PackageFixture(input);
        var keys = new List<string>();
        f.resMgr.m_onKeyDownFunc = keys.Add;
        // The keys wait in the input source until the next step samples them, so both go down in
        // the same frame.
        input.Press(KeyCode.Space, KeyCode.A);

        f.host.Step();
        // On another platform the same callback is still hooked, yet B must not reach it.
        Application.platform = RuntimePlatform.Android;
        input.Press(KeyCode.B);
        f.host.Step();

        Assert.Equal(new[] { "Space", "A" }, keys);
    }

    [Fact]
    public void A_key_callback_that_unhooks_itself_on_the_first_of_two_keys_hears_only_that_one()
    {
        var input = new KeysDown();
        using var f = new PackageFixture(input);
        var keys = new List<string>();
        f.resMgr.m_onKeyDownFunc = key =>
        {
            keys.Add(key);
            // Clears the callback while the keys of this frame are still being handed out. ResMgr
            // must look at it again before each key: A is then dropped, and no exception is logged
            // from calling nothing.
            f.resMgr.m_onKeyDownFunc = null;
        };
        input.Press(KeyCode.Space, KeyCode.A);

        f.host.Step();

        Assert.Equal(new[] { "Space" }, keys);
        Assert.Empty(f.shell.Messages(LogType.Exception));
    }

    [Fact]
    public void Search_directories_are_kept_as_added_and_the_list_is_live()
    {
        using var f = new PackageFixture();

        f.resMgr.AddSearchDir("game");
        f.resMgr.AddSearchDir("game");

        Assert.Equal(new[] { "game", "game" }, f.resMgr.GetSearchList());
        // The caller gets the manager's own list and not a copy, so directories added later show
        // up in it, and changes made to it affect the manager.
        Assert.Same(f.resMgr.m_searchDir, f.resMgr.GetSearchList());
    }

    [Fact]
    public void CheckFilePath_needs_the_exact_letter_case()
    {
        using var f = new PackageFixture();
        var file = Path.Combine(f.shell.dataPath, "Script.lua");
        File.WriteAllText(file, "");

        Assert.True(f.resMgr.CheckFilePath(file));
        // Differs from the real file only in the case of one letter. On a file system that ignores
        // case a plain existence test would accept it, so the check has to compare the actual
        // name.
        Assert.False(f.resMgr.CheckFilePath(Path.Combine(f.shell.dataPath, "script.lua")));
        Assert.Contains($"Path: {Path.Combine(f.shell.dataPath, "script.lua")}  is Error", f.shell.Messages(LogType.Error));
    }

    /// <summary>
    /// An input source that reports the given keys as down in one sample only; later samples report
    /// none until Press is called again.
    /// </summary>
    private sealed class KeysDown : IInputSource
    {
        private KeyCode[] _next = [];

        /// <summary>
        /// Replaces the waiting keys, so a second call before the next sample discards the first.
        /// </summary>
        public void Press(params KeyCode[] keys) => _next = keys;

        public void Sample(InputFrame frame)
        {
            foreach (var key in _next) frame.SetKey(key, true);
            _next = [];
        }
    }
}
