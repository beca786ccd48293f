/*
 * Declares the command line and one action that turns the parsed options into server options,
 * starts the servers and holds them up until cancellation. Settings are loaded and adjusted before
 * the start, so a malformed settings file ends the run before any server is started. Nothing runs
 * until the last line parses the arguments and invokes the action.
 */
using System.CommandLine;
using System.Globalization;
using Tarn.DevServer;

var port = new Option<int>("--port") { Description = "Loopback port to listen on; 0 picks a free one.", DefaultValueFactory = _ => 0 };
var cdn = new Option<DirectoryInfo>("--cdn") { Description = "The folder served under /cdn/ (default: out/cdn of the repository, as the content builder writes it)." };
var httpSettings = new Option<FileInfo>("--http-settings") { Description = $"The platform settings and review answer to serve (default: tools/DevServer/{HttpSettings.FileName} of the repository)." };
var resVer = new Option<int?>("--res-ver") { Description = "Announce this resource version as the platform settings' \"resourceVer\" (default: the settings file's), as the operator does once a newer version folder is published." };
// An omitted option yields null, which does not match "< 0", so only a given negative such as -1
// is refused.
resVer.Validators.Add(result =>
{
    if (result.GetValueOrDefault<int?>() is < 0) result.AddError("--res-ver takes a resource version of 0 or more.");
});
cdn.AcceptExistingOnly();
httpSettings.AcceptExistingOnly();
var noAccessLog = new Option<bool>("--no-access-log") { Description = "Do not print a line per request (method, path, status, bytes, time)." };
var root = new RootCommand("Tarn development servers: CDN files, platform settings, review check, error reports (GET /api/clientStack lists them), demo game server.")
{
    port, cdn, httpSettings, resVer, noAccessLog,
};
root.SetAction(async (parse, cancellationToken) =>
{
    // Only the default file may be absent, giving built-in settings; a path given by option must
    // exist to pass parsing.
    var settings = parse.GetValue(httpSettings) is { } file ? HttpSettings.LoadFile(file.FullName) : HttpSettings.Load(RepositoryRoot.Find());
    // Stored as a string, so 12 is served as "12"; this overrides the loaded document in memory,
    // not the file.
    if (parse.GetValue(resVer) is int version) settings.PlatformSettings["resourceVer"] = version.ToString(CultureInfo.InvariantCulture);
    var options = new DevServerOptions
    {
        Port = parse.GetValue(port),
        Cdn = parse.GetValue(cdn) is { } folder ? new CdnServerState(folder.FullName) : null,
        Http = new HttpServerState(settings),
        AccessLog = parse.GetValue(noAccessLog) ? null : Console.WriteLine,
    };
    await using var server = await DevServer.StartAsync(options, cancellationToken);
    Console.WriteLine($"Listening on {server.BaseUri}");
    Console.WriteLine($"Game server on {server.GetGameServerUrl()}");
    try
    {
        // This wait ends only by cancellation, which the empty catch turns into exit code 0 after
        // the server is disposed.
        await Task.Delay(Timeout.Infinite, cancellationToken);
    }
    catch (OperationCanceledException)
    {
    }
    return 0;
});
return await root.Parse(args).InvokeAsync();
