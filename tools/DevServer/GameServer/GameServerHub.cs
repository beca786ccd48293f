using System.Collections.Concurrent;

namespace Tarn.DevServer.GameServer;

/// <summary>The open sessions of the game server, for broadcasts, each with its own id, and the worlds they play in.</summary>
public sealed class GameServerHub
{
    private readonly ConcurrentDictionary<GameSession, byte> _sessions = new();
    private uint _lastId;

    public IEnumerable<GameSession> Sessions => _sessions.Keys;

    public GameWorlds Worlds { get; } = new();

    /// <summary>A new session id: 1, 2, 3, ... for the server's lifetime.</summary>
    public uint NextSessionId() => Interlocked.Increment(ref _lastId);

    public void Add(GameSession session) => _sessions.TryAdd(session, 0);

    public void Remove(GameSession session) => _sessions.TryRemove(session, out _);
}
