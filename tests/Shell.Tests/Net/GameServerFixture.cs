using Tarn.DevServer;

namespace Tarn.Shell.Tests.Net;

/// <summary>One real development server on a free loopback port for a test class; its game server is at <see cref="url"/>.</summary>
public sealed class GameServerFixture : IDisposable
{
    public GameServerFixture()
    {
        // Started off the test thread so that no engine context captures Kestrel's continuations.
        server = Task.Run(() => Tarn.DevServer.DevServer.StartAsync(new DevServerOptions { Port = 0 })).GetAwaiter().GetResult();
        url = server.GetGameServerUrl();
    }

    public Tarn.DevServer.DevServer server { get; }

    public string url { get; }

    public void Dispose() => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
