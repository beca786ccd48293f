namespace Tarn.DevServer.GameServer;

/// <summary>
/// Who is in which world of the game server, and where. A session is in at most one world at a time, as one player
/// with a name and a position; every change answers with the sessions of the other players in that world, which the
/// caller then tells. Positions are opaque to the server: u32 hundredths of a unit, relayed as they came.
/// </summary>
public sealed class GameWorlds
{
    private readonly Lock _gate = new();
    private readonly Dictionary<GameSession, WorldPlayer> _players = new();

    /// <summary>Puts the session's player into a world; the players already there, and their sessions.</summary>
    public (WorldPlayer[] Present, GameSession[] Others) Join(GameSession session, WorldPlayer player)
    {
        lock (_gate)
        {
            var others = OthersIn(player.World, session);
            _players[session] = player;
            return (others.Select(s => _players[s]).ToArray(), others);
        }
    }

    /// <summary>Moves the session's player; null when it is in no world.</summary>
    public (WorldPlayer Player, GameSession[] Others)? Move(GameSession session, uint x, uint z)
    {
        lock (_gate)
        {
            if (!_players.TryGetValue(session, out var player)) return null;
            var moved = player with { X = x, Z = z };
            _players[session] = moved;
            return (moved, OthersIn(moved.World, session));
        }
    }

    /// <summary>Takes the session's player out of its world; null when it was in none.</summary>
    public (WorldPlayer Player, GameSession[] Others)? Leave(GameSession session)
    {
        lock (_gate)
        {
            if (!_players.Remove(session, out var player)) return null;
            return (player, OthersIn(player.World, session));
        }
    }

    private GameSession[] OthersIn(string world, GameSession except) =>
        _players.Where(p => p.Key != except && p.Value.World == world).Select(p => p.Key).ToArray();
}
