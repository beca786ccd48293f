extern alias devserver;

using System.Text.Json.Nodes;
using devserver::Tarn.DevServer;
using Tarn.ContentBuilder.Package;

namespace Tarn.Bench;

/// <summary>
/// The demo content built at resource version 11 and served by a DevServer on loopback, with the platform settings a
/// development run gets, so that a benchmark measures the client against the same server it talks to when developing.
/// </summary>
public static class DemoContentServer
{
    public static (PackageBuildResult Build, devserver::Tarn.DevServer.DevServer Server) Start(string name)
    {
        var output = Path.Combine(AssetBenchContent.Root, name, "out");
        var build = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = Path.Combine(RepositoryRoot.Find(), "content"),
            OutputDirectory = output,
            ResVer = 11,
            SettingsFile = Path.Combine(RepositoryRoot.Find(), "build-settings.json"),
            KeyFile = Path.Combine(AssetBenchContent.Root, "key.pem"),
        }, _ => { });
        var http = new HttpServerState(new HttpSettings
        {
            PlatformSettings = new JsonObject { ["resourceUpdateUrl"] = "{server}cdn/", ["resourceVer"] = "11" },
        });
        var options = new DevServerOptions { Http = http, Cdn = new CdnServerState(Path.Combine(output, "cdn")) };
        return (build, devserver::Tarn.DevServer.DevServer.StartAsync(options).GetAwaiter().GetResult());
    }
}
