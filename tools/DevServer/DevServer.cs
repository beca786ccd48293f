// The development servers the client talks to, in one Kestrel process on loopback: each server side maps its own
// endpoints in its own file (an extension method on WebApplication), and Start wires them all.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tarn.DevServer;

public sealed class DevServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private DevServer(WebApplication app, Uri baseUri)
    {
        _app = app;
        this.BaseUri = baseUri;
    }

    /// <summary>The server's base address, ending with "/": http://127.0.0.1:{port}/.</summary>
    public Uri BaseUri { get; }

    public static async Task<DevServer> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, options.Port));
        var app = builder.Build();
        if (options.AccessLog is { } log) app.UseAccessLog(log);
        app.UseWebSockets();
        MapEndpoints(app, options);
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new DevServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static void MapEndpoints(WebApplication app, DevServerOptions options)
    {
        app.MapGet("/health", () => "ok");
        app.MapHttpEndpoints(options);
        app.MapCdnEndpoints(options);
        app.MapGameServer();
    }
}
