// The demo game server: one WebSocket endpoint at /ws speaking the game's binary framing (see PROTOCOL.md).
// Each connection is a GameSession; the hub knows every open session so that a broadcast reaches them all.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarn.DevServer.GameServer;

namespace Tarn.DevServer;

public static class GameServerEndpoints
{
    public const string Path = "/ws";

    public static void MapGameServer(this WebApplication app)
    {
        var hub = new GameServerHub();
        app.Map(Path, context => AcceptAsync(context, hub));
    }

    /// <summary>The game server's address: ws://127.0.0.1:{port}/ws.</summary>
    public static string GetGameServerUrl(this DevServer server) =>
        new UriBuilder(server.BaseUri) { Scheme = "ws", Path = Path }.Uri.ToString();

    private static async Task AcceptAsync(HttpContext context, GameServerHub hub)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("WebSocket connections only.");
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = new GameSession(socket, context, hub);
        hub.Add(session);
        try
        {
            await session.RunAsync(context.RequestAborted);
        }
        finally
        {
            hub.Remove(session);
        }
    }
}
