using Game;
using Tarn.Engine;
using Tarn.Scripting;

namespace Tarn.Client;

/// <summary>
/// For --bot runs: once the game scene's Lua host has started the game, requires the bot module in the same Lua VM,
/// gives its <c>start</c> the run's <see cref="SyntheticInput"/>, and calls its <c>update</c> every frame until it
/// answers true (every goal met: the run quits and succeeds) or a reason (the run quits and fails with it). The bot
/// plays through that input only, as a person would through the window.
/// </summary>
internal sealed class BotRunner : Behaviour
{
    private string _module = string.Empty;
    private SyntheticInput? _input;
    private Func<object?>? _update;
    private Func<string?>? _summary;

    /// <summary>The bot's module name and the input it plays through; called once, before the first frame.</summary>
    public void Setup(string module, SyntheticInput input)
    {
        _module = module;
        _input = input;
    }

    /// <summary>Set once the bot has finished: true when every goal was met, else false.</summary>
    public static bool? Passed { get; private set; }

    /// <summary>Why the bot failed, or null.</summary>
    public static string? FailureReason { get; private set; }

    /// <summary>For a run that ends before the bot does: where it stood, or null when it never started.</summary>
    public static string? Progress { get; private set; }

    protected override void Awake()
    {
        Passed = null;
        FailureReason = null;
        Progress = null;
    }

    protected override void Update()
    {
        if (Passed is not null) return;
        if (_update is null && !TryStart()) return;
        try
        {
            Report(_update!());
            if (Passed is null) Progress = _summary?.Invoke();
        }
        catch (Exception e) when (e is LuaScriptException or InvalidCastException)
        {
            Finish(false, $"The bot {_module} stopped on a script error: {ReasonOf(e)}");
        }
    }

    // The game's own boot must have run first, so the bot finds the game's modules loaded and the lobby opening.
    private bool TryStart()
    {
        if (!GameSceneMarker.Current.IsAlive() || LuaTimeBehaviour.luaEnv is not { } lua) return false;
        try
        {
            var bot = lua.DoString($"return require('{_module}')", "bot")[0] as LuaTable
                ?? throw new InvalidCastException($"the module {_module} returns no table");
            var start = bot.Get<Action<SyntheticInput>?>("start");
            var update = bot.Get<Func<object?>?>("update");
            if (start is null || update is null) throw new InvalidCastException($"the module {_module} has no start and update functions");
            start(_input!);
            _update = update;
            _summary = bot.Get<Func<string?>?>("summary");
            Debug.Log($"[Bot] {_module} started.");
        }
        catch (Exception e) when (e is LuaScriptException or InvalidCastException or InvalidOperationException)
        {
            Finish(false, $"The bot {_module} could not start: {ReasonOf(e)}");
        }
        return _update is not null;
    }

    // The reason is the run's last line; the Lua traceback goes to the log.
    private static string ReasonOf(Exception e)
    {
        Debug.LogError("[Bot] " + e.Message);
        int end = e.Message.IndexOf('\n');
        return end < 0 ? e.Message : e.Message[..end];
    }

    private void Report(object? result)
    {
        if (result is true) Finish(true, null);
        else if (result is string reason) Finish(false, $"The bot {_module} did not meet its goals: {reason}");
    }

    private static void Finish(bool passed, string? reason)
    {
        Passed = passed;
        FailureReason = reason;
        if (passed) Debug.Log("[Bot] every goal was met; the run ends.");
        Application.Quit();
    }
}
