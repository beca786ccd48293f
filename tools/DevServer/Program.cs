using System.CommandLine;
using Tarn.DevServer;

var portOption = new Option<int>("--port") { Description = "Loopback port to listen on; 0 picks a free one.", DefaultValueFactory = _ => 0 };
var root = new RootCommand("Tarn development servers: CDN files, platform settings, review check, error reports, demo game server.") { portOption };
root.SetAction(async (parse, cancellationToken) =>
{
    await using var server = await DevServer.StartAsync(new DevServerOptions { Port = parse.GetValue(portOption) }, cancellationToken);
    Console.WriteLine($"Listening on {server.BaseUri}");
    Console.WriteLine($"Game server on {server.GetGameServerUrl()}");
    try
    {
        await Task.Delay(Timeout.Infinite, cancellationToken);
    }
    catch (OperationCanceledException)
    {
    }
    return 0;
});
return await root.Parse(args).InvokeAsync();
