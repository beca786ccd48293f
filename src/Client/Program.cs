// The client executable: reads its flags (System.CommandLine), then ClientRunner boots an engine host with the
// built-in boot scene and runs frames until a frame or time limit is reached or quit is asked. The log goes to
// standard output in UTF-8 and to Player.log in the data folder.

using System.CommandLine;
using System.Text;
using Tarn.Client;

Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

var headless = new Option<bool>("--headless") { Description = "Run without a window: nothing is drawn, the log goes to standard output." };
var frames = new Option<int?>("--frames") { Description = "Run this many frames, then quit." };
var seconds = new Option<double?>("--seconds") { Description = "Run this many seconds of engine time, then quit." };
var dataDir = new Option<DirectoryInfo>("--data-dir")
{
    Description = "Folder of stored preferences, the log file and the download cache.",
    DefaultValueFactory = _ => new DirectoryInfo(ClientOptions.DefaultDataDirectory()),
};

var root = new RootCommand("The Tarn game client.") { headless, frames, seconds, dataDir };
root.Validators.Add(result =>
{
    if (result.GetValue(frames) is < 0) result.AddError("--frames must not be negative.");
    if (result.GetValue(seconds) is < 0) result.AddError("--seconds must not be negative.");
});
root.SetAction(parsed => ClientRunner.Run(new ClientOptions
{
    Headless = parsed.GetValue(headless),
    Frames = parsed.GetValue(frames),
    Seconds = parsed.GetValue(seconds),
    DataDirectory = parsed.GetValue(dataDir)!.FullName,
}));

return root.Parse(args).Invoke();
