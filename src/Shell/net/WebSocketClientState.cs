/*
 * Phases of a web socket client's connection; the default value is Connecting.
 */
namespace Game;

public enum WebSocketClientState
{
    Connecting,
    Open,
    Closing,
    Closed,
}
