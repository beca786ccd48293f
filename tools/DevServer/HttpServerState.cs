namespace Tarn.DevServer;

/// <summary>The live state of the HTTP side: what it answers, the faults armed, and the reports received.</summary>
public sealed class HttpServerState
{
    public HttpServerState(HttpSettings settings) => this.Settings = settings;

    public HttpSettings Settings { get; }

    public HttpFaultRules Faults { get; } = new();

    public HttpReports Reports { get; } = new();

    public ScoreBoard Scores { get; } = new();
}
