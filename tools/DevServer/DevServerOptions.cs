namespace Tarn.DevServer;

/// <summary>How a development server is started: where it listens and which folders and settings it serves.</summary>
public sealed record DevServerOptions
{
    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The repository root, from which default folders (out/cdn, content settings) are found.</summary>
    public string RepositoryRoot { get; init; } = Tarn.DevServer.RepositoryRoot.Find();

    /// <summary>The HTTP side's settings, armed faults and received reports; null loads the repository's settings file.</summary>
    public HttpServerState? Http { get; init; }

    /// <summary>The CDN side's folder, armed faults and counters; null serves {RepositoryRoot}/out/cdn without faults.</summary>
    public CdnServerState? Cdn { get; init; }

    /// <summary>Where the access log's lines go, one per request; null keeps no access log.</summary>
    public Action<string>? AccessLog { get; init; }
}
