using Stopwatch = System.Diagnostics.Stopwatch;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Live reload for development runs: looks at the Lua scripts of a content folder (its Assets/Lua) a few times a
/// second and, once a saved script has stayed the same for one more look, loads its module again from that source in
/// the running VM. The fields of the table the new chunk returns replace those of the module's table, so modules that
/// required it call the new functions; then the host reads the <c>Timer</c> entry points again and the game's hook
/// <c>Timer.reload(moduleName)</c> runs. A script that does not compile is one error line naming file and line, and
/// the old code keeps running. A module not yet required goes into the script cache for its first require.
/// Only files under the Lua folder are read, each by the module name its path gives; symbolic links are skipped.
/// </summary>
public sealed class LuaLiveReload
{
    /// <summary>The field of the global <c>Timer</c> that is called with the module's name after each reload.</summary>
    public const string HookName = "reload";

    /// <summary>Chunk names start with this folder of the content, so errors name the file as it is in content/.</summary>
    public const string LuaFolder = "Assets/Lua";

    private static readonly long s_pollTicks = Stopwatch.Frequency / 5;

    private static readonly EnumerationOptions s_scripts = new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden,
    };

    // Compiles and runs the saved source as the module; returns "reloaded", "unloaded" (compiled, never required) or
    // "failed" with the error. A module table that is already loaded takes the new fields in place.
    private const string ReloaderSource = """
        local loaded = package.loaded
        return function(name, source, chunkName)
            local chunk, syntaxError = load(source, "@" .. chunkName, "t")
            if chunk == nil then return "failed", syntaxError end
            local old = loaded[name]
            if old == nil then return "unloaded" end
            local ok, result = xpcall(chunk, debug.traceback, name)
            if not ok then return "failed", result end
            if type(old) == "table" and type(result) == "table" then
                for key, value in pairs(result) do old[key] = value end
            elseif result ~= nil then
                loaded[name] = result
            end
            return "reloaded"
        end
        """;

    private readonly string _root;
    private readonly Dictionary<string, (long Written, long Length)> _known;
    private readonly Dictionary<string, (long Written, long Length)> _changed = new(StringComparer.Ordinal);
    private long _nextLookAt;
    private LuaEnv? _reloaderEnv;
    private LuaFunction? _reloader;

    /// <summary>Watches {contentDirectory}/Assets/Lua; the scripts as they are now count as loaded already.</summary>
    public LuaLiveReload(string contentDirectory)
    {
        _root = Path.GetFullPath(Path.Combine(contentDirectory, LuaFolder));
        _known = Scan() ?? new(StringComparer.Ordinal);
    }

    /// <summary>The Lua folder watched.</summary>
    public string Root => _root;

    /// <summary>Called by the Lua host every frame: looks at the scripts when it is time, and reloads what settled.</summary>
    internal void Poll(LuaTimeBehaviour host, LuaEnv env)
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _nextLookAt) return;
        _nextLookAt = now + s_pollTicks;
        foreach (var (module, stamp) in SettledChanges())
        {
            if (Reload(host, env, module)) _known[module] = stamp;
        }
    }

    // A changed script is taken once a second look finds it as the first did, so a save still being written is never
    // read half done.
    private List<(string Module, (long, long) Stamp)> SettledChanges()
    {
        var settled = new List<(string, (long, long))>();
        var scripts = Scan();
        if (scripts is null) return settled;
        foreach (var (module, stamp) in scripts)
        {
            if (_known.TryGetValue(module, out var known) && known == stamp) _changed.Remove(module);
            else if (_changed.Remove(module, out var seen) && seen == stamp) settled.Add((module, stamp));
            else _changed[module] = stamp;
        }
        foreach (var gone in _known.Keys.Where(m => !scripts.ContainsKey(m)).ToList()) _known.Remove(gone);
        return settled;
    }

    /// <summary>Every script under the Lua folder by module name, with its write time and length; null when the folder cannot be read now.</summary>
    private Dictionary<string, (long, long)>? Scan()
    {
        var scripts = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        if (!Directory.Exists(_root)) return scripts;
        try
        {
            foreach (var file in new DirectoryInfo(_root).EnumerateFiles("*.lua", s_scripts))
            {
                if (ModuleOf(file.FullName) is string module) scripts[module] = (file.LastWriteTimeUtc.Ticks, file.Length);
            }
            return scripts;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The module name of a script: its path below the Lua folder with '/' and without ".lua", as the Lua pack keys it.</summary>
    private string? ModuleOf(string file)
    {
        var relative = Path.GetRelativePath(_root, file).Replace(Path.DirectorySeparatorChar, '/');
        if (!relative.EndsWith(".lua", StringComparison.Ordinal)) return null;
        var module = relative[..^".lua".Length];
        return module.Split('/').All(s => s.Length > 0 && s[0] != '.') ? module : null;
    }

    /// <summary>Loads the module again from its file; false when the file could not be read now (it is tried again).</summary>
    private bool Reload(LuaTimeBehaviour host, LuaEnv env, string module)
    {
        byte[] source;
        try
        {
            source = File.ReadAllBytes(Path.Combine(_root, module + ".lua"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var chunkName = LuaFolder + "/" + module + ".lua";
        var results = ReloaderOf(env).Call(module, source, chunkName);
        switch (results[0] as string)
        {
            case "unloaded":
                LuaCacheTools.SetLuaBytes(module, source);
                Debug.Log($"[LuaLiveReload] {chunkName} is saved; {module} is not loaded yet, so its first require takes it.");
                break;
            case "reloaded":
                Debug.Log($"[LuaLiveReload] Reloaded {module} from {chunkName}.");
                if (host.ReadEntryPointsAgain() is string timerError) Debug.LogError($"[LuaLiveReload] After reloading {module}: {timerError}");
                CallHook(env, module);
                break;
            default:
                Debug.LogError($"[LuaLiveReload] {results.ElementAtOrDefault(1)}; the running code is kept.");
                break;
        }
        return true;
    }

    private LuaFunction ReloaderOf(LuaEnv env)
    {
        if (_reloader is null || _reloaderEnv != env)
        {
            _reloader = (LuaFunction)env.DoString(ReloaderSource, "LuaLiveReload")[0]!;
            _reloaderEnv = env;
        }
        return _reloader;
    }

    private static void CallHook(LuaEnv env, string module)
    {
        try
        {
            env.Global.Get<LuaTable?>("Timer")?.Get<Action<string>?>(HookName)?.Invoke(module);
        }
        catch (Exception e) when (e is LuaScriptException or InvalidCastException)
        {
            Debug.LogError($"[LuaLiveReload] Timer.{HookName}(\"{module}\") failed: {e.Message}");
        }
    }
}
