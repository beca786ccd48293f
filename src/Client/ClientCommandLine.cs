/*
 * Turns the argument array into a ClientOptions and starts ClientRunner with it. RunAsync builds
 * one Flags, whose Root gives the command to parse with; the custom parsers and the root's
 * validator record problems on the result instead of throwing. RunAsync looks at those errors
 * before it invokes, and only an invocation reaches the action that calls Read. The parsers, the
 * command and Read must share that one Flags, because values are looked up by its option objects.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tarn.Client;

/// <summary>
/// The client's flags (System.CommandLine): a value that does not parse, a flag the client does not know or a
/// missing value is a usage error, reported with the usage line and <see cref="ClientExitCodes.Usage"/> before
/// anything runs; a good command line runs the client.
/// </summary>
public static class ClientCommandLine
{
    public static async Task<int> RunAsync(string[] args, TextWriter error)
    {
        var options = new Flags();
        var root = options.Root();
        var parsed = root.Parse(args);
        // Two errors make three lines: one for each error, then the usage line once.
        if (parsed.Errors.Count > 0)
        {
            foreach (var parseError in parsed.Errors) error.WriteLine($"error: {parseError.Message}");
            error.WriteLine(UsageLine(root));
            return ClientExitCodes.Usage;
        }
        // The client handles SIGINT and SIGTERM itself (QuitSignals); the parser's own handler would end the run
        // with its own exit code before the frame loop has wound down.
        return await parsed.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null, Error = error });
    }

    /// <summary>
    /// A RootCommand takes its name from the running executable, so the line follows a renamed
    /// binary.
    /// </summary>
    public static string UsageLine(Command root) => $"Usage: {root.Name} [options]   ({root.Name} --help lists them)";

    /// <summary>
    /// The options are fields because Read finds each value by the same object that Root put on the
    /// command. A new flag therefore needs a field, a place in Root's list and a line in Read.
    /// </summary>
    private sealed class Flags
    {
        private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window: nothing is drawn, the log goes to standard output." };
        /// <summary>
        /// Nullable, so that a missing flag (null) stays distinct from --frames 0.
        /// </summary>
        private readonly Option<int?> _frames = new("--frames") { Description = "Run this many frames as fast as they go (no frame-rate pacing), then quit." };
        private readonly Option<double?> _seconds = new("--seconds") { Description = "Run this many seconds of engine time, paced to the target frame rate, then quit." };
        private readonly Option<DirectoryInfo?> _dataDir = new("--data-dir") { Description = "Folder of stored preferences, the log file and the download cache (default: the settings' \"dataDir\", else TarnData in the local application data folder)." };
        private readonly Option<FileInfo?> _settings = new("--settings") { Description = "The settings file to read instead of settings.json beside the executable." };
        private readonly Option<FileInfo?> _screenshot = new("--screenshot") { Description = "Write the last frame to this PNG file (the run stops after 60 frames unless --frames or --seconds say otherwise)." };
        private readonly Option<DirectoryInfo?> _screenshots = new("--screenshots") { Description = "Take the README's pictures into this folder (the splash, the update window mid-download, the lobby, the world from above and in the orbit view) in a window of 360 x 640 on a fresh data folder, then quit." };
        private readonly Option<bool> _autoConfirm = new("--auto-confirm") { Description = "Press the message box's button whenever one shows, waiting twice as long before each later press; after 5 presses give up with exit code 3." };
        private readonly Option<bool> _testScene = new("--test-scene") { Description = "Show the drawing test scene instead of the game." };
        private readonly Option<bool> _effectsScene = new("--effects-scene") { Description = "Show the demo's effects (spark, flip-book coin, sounds) from content/ instead of the game." };
        private readonly Option<bool> _modelScene = new("--model-scene") { Description = "Show the demo's characters (the robot, and a greenman with its hat, sword and shield), lit and animated, instead of the game." };
        /// <summary>
        /// ZeroOrOne lets --bot stand alone, so being given and having a value are separate
        /// questions, and Read asks both.
        /// </summary>
        private readonly Option<string?> _bot = new("--bot") { Arity = ArgumentArity.ZeroOrOne, Description = $"Let a Lua module of the game play instead of the player, through the engine's input, and quit with 0 once its goals are met or with 4 and the reason when not; it answers the update window as --auto-confirm does. The module defaults to {ClientOptions.DefaultBot}." };
        private readonly Option<bool> _shadowScene = new("--shadow-scene") { Description = "Show the demo's characters on lit ground with their shadows (blob, dynamic and depth texture; D switches the depth texture) instead of the game." };

        /// <summary>
        /// These parsers replace the library's own conversion, which would take --frames -5 as a
        /// valid int.
        /// </summary>
        public Flags()
        {
            _frames.CustomParser = result => ParseCount(result, "--frames");
            _seconds.CustomParser = result => ParseSeconds(result, "--seconds");
            _bot.CustomParser = ParseBotModule;
        }

        public RootCommand Root()
        {
            var root = new RootCommand("The Tarn game client. " + ClientExitCodes.Summary) { _headless, _frames, _seconds, _dataDir, _settings, _screenshot, _screenshots, _autoConfirm, _testScene, _effectsScene, _modelScene, _shadowScene, _bot };
            // Validators run during Parse, so this clash joins the parse errors and ends as a
            // usage error before the action can start.
            root.Validators.Add(result =>
            {
                if (result.GetValue(_screenshots) is not null && result.GetValue(_headless)) result.AddError("--screenshots draws its pictures in a window; it cannot run with --headless.");
            });
            // Read waits until the action runs, when every value is known to have parsed. With
            // --help the library runs its help action instead, and no client starts.
            root.SetAction((parsed, _) => ClientRunner.RunAsync(Read(parsed)));
            return root;
        }

        /// <summary>
        /// Relative paths come out absolute, and a path flag that is not given stays null. Without
        /// --bot, Bot is null; --bot alone gives DefaultBot; --bot a/b gives "a/b". Both forms of
        /// --bot also switch AutoConfirm on.
        /// </summary>
        private ClientOptions Read(ParseResult parsed) => new()
        {
            Headless = parsed.GetValue(_headless),
            Frames = parsed.GetValue(_frames),
            Seconds = parsed.GetValue(_seconds),
            DataDirectory = parsed.GetValue(_dataDir)?.FullName,
            SettingsPath = parsed.GetValue(_settings)?.FullName,
            ScreenshotPath = parsed.GetValue(_screenshot)?.FullName,
            ScreenshotsDirectory = parsed.GetValue(_screenshots)?.FullName,
            AutoConfirm = parsed.GetValue(_autoConfirm) || parsed.GetResult(_bot) is not null,
            TestScene = parsed.GetValue(_testScene),
            EffectsScene = parsed.GetValue(_effectsScene),
            ModelScene = parsed.GetValue(_modelScene),
            ShadowScene = parsed.GetValue(_shadowScene),
            Bot = parsed.GetResult(_bot) is null ? null : parsed.GetValue(_bot) ?? ClientOptions.DefaultBot,
        };
    }

    private static int? ParseCount(ArgumentResult result, string flag)
    {
        string text = SingleToken(result);
        // NumberStyles.None takes digits only: "25" and "0" pass, while "-1", "+5", "1,000" and
        // text with spaces fail. 2147483648 overflows, so TryParse returns false and it gets the
        // same message.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int count)) return count;
        result.AddError($"{flag} takes a whole number from 0 to {int.MaxValue}, not \"{text}\".");
        return null;
    }

    private static double? ParseSeconds(ArgumentResult result, string flag)
    {
        string text = SingleToken(result);
        // Only digits and a decimal point are allowed, so "2.5" passes and "-1", "1e3" and "2,5"
        // fail on any system culture. IsFinite is still needed: TryParse accepts "NaN" and
        // "Infinity" whatever the style, and turns a number too large for a double into infinity.
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds)) return seconds;
        result.AddError($"{flag} takes a number of seconds of 0 or more, such as 2.5, not \"{text}\".");
        return null;
    }

    // A module name of the game's Lua pack, as require takes it: letters, digits, '_' and '/'.
    private static string? ParseBotModule(ArgumentResult result)
    {
        // A bare --bot is no error: the null tells Read to use the default module.
        if (result.Tokens.Count == 0) return null;
        string text = SingleToken(result);
        // BotRunner places its module name between single quotes in Lua source, so a quote or
        // backslash here would change that code. "bots/lobby_1" passes and "bots.lobby" does not.
        // The length test is needed because All is true for an empty string.
        if (text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '/')) return text;
        result.AddError($"--bot takes the name of a Lua module of the game, such as {ClientOptions.DefaultBot}, not \"{text}\".");
        return null;
    }

    /// <summary>
    /// With no token the empty string stands in, which each caller refuses with its own message.
    /// </summary>
    private static string SingleToken(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
}
