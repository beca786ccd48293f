// The client executable: reads its flags (System.CommandLine) and settings, then ClientRunner boots an engine host
// in a window (or headless) with the built-in boot scene and runs frames until a frame or time limit is reached or
// quit is asked. The log goes to standard output in UTF-8 and to Player.log in the data folder.

using System.CommandLine;
using System.Text;
using Tarn.Client;

Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

var headless = new Option<bool>("--headless") { Description = "Run without a window: nothing is drawn, the log goes to standard output." };
var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
var seconds = new Option<double?>("--seconds") { Description = "Run this many seconds of engine time, then quit." };
var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder of stored preferences, the log file and the download cache (default: the settings' \"dataDir\", else TarnData in the local application data folder)." };
var settings = new Option<FileInfo?>("--settings") { Description = "The settings file to read instead of settings.json beside the executable." };
var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write the last frame to this PNG file (the run stops after 60 frames unless --frames or --seconds say otherwise)." };
var autoConfirm = new Option<bool>("--auto-confirm") { Description = "Press the message box's button whenever one shows." };
var testScene = new Option<bool>("--test-scene") { Description = "Show the drawing test scene instead of the game." };

var root = new RootCommand("The Tarn game client.") { headless, frames, seconds, dataDir, settings, screenshot, autoConfirm, testScene };
root.Validators.Add(result =>
{
    if (result.GetValue(frames) is < 0) result.AddError("--frames must not be negative.");
    if (result.GetValue(seconds) is < 0) result.AddError("--seconds must not be negative.");
});
root.SetAction((parsed, cancellationToken) => ClientRunner.RunAsync(new ClientOptions
{
    Headless = parsed.GetValue(headless),
    Frames = parsed.GetValue(frames),
    Seconds = parsed.GetValue(seconds),
    DataDirectory = parsed.GetValue(dataDir)?.FullName,
    SettingsPath = parsed.GetValue(settings)?.FullName,
    ScreenshotPath = parsed.GetValue(screenshot)?.FullName,
    AutoConfirm = parsed.GetValue(autoConfirm),
    TestScene = parsed.GetValue(testScene),
}));

return await root.Parse(args).InvokeAsync();
