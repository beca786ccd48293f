namespace Tarn.DevServer;

/// <summary>The live state of the HTTP side: what it answers, the faults armed, and the reports received.</summary>
public sealed class HttpServerState
{
    public HttpServerState(HttpSettings settings) => this.settings = settings;

    public HttpSettings settings { get; }

    public HttpFaultRules faults { get; } = new();

    public HttpReports reports { get; } = new();
}
