using Tarn.Scripting;

namespace Game;

/// <summary>One event waiting in a connection's queue for the next per-frame update.</summary>
[ScriptVisible(AllMembers = true)]
public sealed class EventInfo
{
    public NetEvent e;

    /// <summary>0 for Connect and Read, 1006 for Exception, the close code for Close.</summary>
    public ushort code;

    /// <summary>Length of <see cref="bytes"/> for Read, else 0.</summary>
    public int readlen;

    /// <summary>The received message for Read, else null.</summary>
    public byte[]? bytes;

    /// <summary>The error text for Exception, else empty.</summary>
    public string msg = string.Empty;
}
