using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Net;

/// <summary>A headless engine host on a manual clock beside the class's real game server, and the steps tests share.</summary>
public abstract class NetTestBase : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    protected NetTestBase(GameServerFixture server)
    {
        this.server = server;
        host = new EngineHost(EngineHostOptions.ForTests(_dataPath));
        Application.logMessageReceived += (message, _, type) => logs.Add((type, message));
    }

    protected GameServerFixture server { get; }

    protected EngineHost host { get; }

    protected List<(LogType type, string message)> logs { get; } = new();

    /// <summary>Runs frames until the condition holds; network completions arrive between frames.</summary>
    protected void RunUntil(Func<bool> condition, string what, double seconds = 10) =>
        Assert.True(host.RunUntil(condition, seconds), $"timed out waiting for {what}");

    /// <summary>A connection of the manager with a recorder, open.</summary>
    protected (GameWebSocket socket, EventRecorder events) ConnectManaged()
    {
        var socket = GameNetMgr.Instance.CreateSocket();
        var events = new EventRecorder();
        socket.netCallFunc = events.Callback;
        socket.ConnectServer(server.url, 0);
        RunUntil(() => events.Has(NetEvent.Connect), "the connection to open");
        return (socket, events);
    }

    /// <summary>A connection outside the manager, open; the test calls its Update itself.</summary>
    protected (GameWebSocket socket, EventRecorder events) ConnectUnmanaged()
    {
        var socket = new GameWebSocket();
        var events = new EventRecorder();
        socket.netCallFunc = events.Callback;
        socket.ConnectServer(server.url, 0);
        Pump(socket, () => events.Has(NetEvent.Connect), "the connection to open");
        return (socket, events);
    }

    /// <summary>Runs frames, updating the connection once per frame, until the condition holds.</summary>
    protected void Pump(GameWebSocket socket, Func<bool> condition, string what) =>
        RunUntil(() =>
        {
            socket.Update();
            return condition();
        }, what);

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); }
        catch (IOException) { }
    }
}
