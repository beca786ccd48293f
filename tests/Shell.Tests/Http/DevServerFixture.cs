using Tarn.DevServer;

namespace Tarn.Shell.Tests.Http;

/// <summary>One development server on a free loopback port for a whole test class.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    private DevServer.DevServer? _server;

    public string Url(string pathAndQuery) => new Uri(_server!.BaseUri, pathAndQuery).AbsoluteUri;

    public async Task InitializeAsync() => _server = await DevServer.DevServer.StartAsync(new DevServerOptions());

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }
}
