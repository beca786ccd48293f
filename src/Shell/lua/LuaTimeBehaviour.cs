using Tarn.Engine;
using Tarn.Scripting;
using Tarn.UI;

namespace Game;

/// <summary>
/// Runs the game's Lua side: on its first frame it creates the VM, installs the module loader over the script cache,
/// requires the boot module and reads the script's entry points from the global table <c>Timer</c>; every frame it
/// calls <c>update</c>, paces the VM tick and the memory clean-up at the script's intervals and steps the UI release;
/// focus, pause and destroy go to the script. A boot that fails, or the first error of <c>update</c>, is shown to the
/// player in the failure box as well as logged, so the game never sits there blank or frozen without a word.
/// </summary>
[ScriptVisible]
public class LuaTimeBehaviour : Behaviour
{
    public delegate void ActionBool(bool value);

    /// <summary>The player's text when the boot module cannot be run or its start fails.</summary>
    public const string BootFailedText = "游戏脚本启动失败，请重新启动游戏";

    /// <summary>The player's text when the script's update fails.</summary>
    public const string UpdateFailedText = "游戏脚本运行出错，请重新启动游戏";

    [ScriptVisible]
    public string luaFileName = "main";

    public static LuaEnv? luaEnv;

    /// <summary>Reloads saved scripts in a development run; null (off) in every other run.</summary>
    public static LuaLiveReload? LiveReload;
    public static float lastLuaGCTime;
    public static float lastGCTime;

    public int GCInterval = 1000;
    public int ResGCInterval = 30000;

    public Action? luaStart;
    public Action? luaUpdate;
    public Action? luaOnDestroy;
    public ActionBool? luaApplicationPause;
    public ActionBool? luaApplicationFocus;

    private bool _updateFailureShown;

    protected override void Start()
    {
        luaEnv = new LuaEnv();
        luaEnv.AddLoader(LuaTarnLoader);
        try
        {
            luaEnv.DoString("require '" + luaFileName + "'", "chunk");
            ReadEntryPoints(luaEnv);
        }
        catch (Exception e) when (e is LuaScriptException or InvalidCastException or InvalidOperationException)
        {
            FailureBox.Show(BootFailedText, $"[LuaTimeBehaviour] The boot module '{luaFileName}' failed: {e.Message}");
            return;
        }
        Debug.Log("LuaGCInterval :" + GCInterval + ", ResGCInterval:" + ResGCInterval);
        if (CallScript(luaStart) is string error) FailureBox.Show(BootFailedText, $"[LuaTimeBehaviour] Timer.start of '{luaFileName}' failed: {error}");
    }

    protected override void Update()
    {
        if (LiveReload is { } reload && luaEnv is { } env) reload.Poll(this, env);
        // Every error is logged; only the first is shown, and update is still called on later frames.
        if (CallScript(luaUpdate) is string error)
        {
            if (_updateFailureShown) Debug.LogError(error);
            else FailureBox.Show(UpdateFailedText, $"[LuaTimeBehaviour] Timer.update of '{luaFileName}' failed: {error}");
            _updateFailureShown = true;
        }
        // The intervals are milliseconds turned into whole seconds by integer division, as the scripts' contract has
        // it: 1500 acts as 1 second and anything under 1000 as 0 (every frame). Intended; do not make it exact.
        if (Time.time - lastLuaGCTime > GCInterval / 1000)
        {
            luaEnv?.Tick();
            lastLuaGCTime = Time.time;
        }
        if (Time.time - lastGCTime > ResGCInterval / 1000)
        {
            Util.ClearMemory();
            lastGCTime = Time.time;
        }
        UiPackage.RunReleaseStep();
    }

    protected override void OnApplicationFocus(bool hasFocus) => CallScript(luaApplicationFocus, hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => CallScript(luaApplicationPause, pauseStatus);

    protected override void OnDestroy()
    {
        LogFailure(CallScript(luaOnDestroy));
        luaStart = null;
        luaUpdate = null;
        luaOnDestroy = null;
        luaApplicationPause = null;
        luaApplicationFocus = null;
    }

    /// <summary>
    /// The module loader: while the resource package is in use, scripts come out of the script cache (first under
    /// each search directory, then under the bare name); otherwise loose files under the data directory are read.
    /// </summary>
    [ScriptVisible]
    public byte[]? LuaTarnLoader(ref string filePath)
    {
        var searchDirs = ResMgr.Instance?.GetSearchList() ?? [];
        if (UpdateManager.Instance.UseAssetSystem)
        {
            foreach (var dir in searchDirs)
            {
                var bytes = LuaCacheTools.GetLuaBytes(JoinPath(dir, filePath));
                if (bytes is not null) return bytes;
            }
            return LuaCacheTools.GetLuaBytes(filePath);
        }
        if (Application.isEditor) filePath += ".lua.txt";
        foreach (var dir in searchDirs)
        {
            var file = JoinPath(JoinPath(Application.dataPath, dir), filePath);
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        var direct = JoinPath(Application.dataPath, filePath);
        return File.Exists(direct) ? File.ReadAllBytes(direct) : null;
    }

    /// <summary>
    /// One separator between the parts unless the first is empty or ends with one; a rooted second part wins. The
    /// separator is '/', which the script cache's keys use and every platform's file system accepts.
    /// </summary>
    public static string JoinPath(string first, string second)
    {
        if (Path.IsPathRooted(second) || first.Length == 0) return second;
        return first.EndsWith('/') || first.EndsWith('\\') ? first + second : first + "/" + second;
    }

    /// <summary>Reads the entry points of <c>Timer</c> again, after live reload ran a module; the error, or null.</summary>
    internal string? ReadEntryPointsAgain()
    {
        try
        {
            ReadEntryPoints(luaEnv!);
            return null;
        }
        catch (Exception e) when (e is LuaScriptException or InvalidCastException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    private void ReadEntryPoints(LuaEnv env)
    {
        var timer = env.Global.Get<LuaTable?>("Timer") ?? throw new InvalidOperationException("The boot module '" + luaFileName + "' defines no global table Timer.");
        timer.Get<Action?>("awake");
        luaStart = timer.Get<Action?>("start");
        luaUpdate = timer.Get<Action?>("update");
        luaApplicationPause = timer.Get<ActionBool?>("onApplicationPause");
        luaApplicationFocus = timer.Get<ActionBool?>("onApplicationFocus");
        luaOnDestroy = timer.Get<Action?>("onDestroy");
        GCInterval = timer.Get<int>("LuaGCInterval");
        ResGCInterval = timer.Get<int>("ResGCInterval");
    }

    /// <summary>Calls the script; its error with the traceback, or null. The frame and the next call go on.</summary>
    private static string? CallScript(Action? callback)
    {
        if (callback is null) return null;
        try
        {
            callback();
            return null;
        }
        catch (LuaScriptException e)
        {
            return e.Message;
        }
    }

    private static void LogFailure(string? error)
    {
        if (error is not null) Debug.LogError(error);
    }

    private static void CallScript(ActionBool? callback, bool value)
    {
        if (callback is null) return;
        try
        {
            callback(value);
        }
        catch (LuaScriptException e)
        {
            Debug.LogError(e.Message);
        }
    }
}
