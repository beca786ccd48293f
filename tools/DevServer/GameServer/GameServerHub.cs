using System.Collections.Concurrent;

namespace Tarn.DevServer.GameServer;

/// <summary>The open sessions of the game server, for broadcasts.</summary>
public sealed class GameServerHub
{
    private readonly ConcurrentDictionary<GameSession, byte> _sessions = new();

    public IEnumerable<GameSession> Sessions => _sessions.Keys;

    public void Add(GameSession session) => _sessions.TryAdd(session, 0);

    public void Remove(GameSession session) => _sessions.TryRemove(session, out _);
}
