namespace Tarn.DevServer.GameServer;

/// <summary>One player in a world of the game server: the session's id, the world, the name and the last position.</summary>
public sealed record WorldPlayer(uint Id, string World, string Name, uint X, uint Z);
