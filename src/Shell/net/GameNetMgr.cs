// Networking toward the game server: packets with their frame layout (GamePacket), connections that queue the
// client's notifications and deliver them once per frame (GameWebSocket over our WebSocketClient on
// System.Net.WebSockets), and this manager, the one component through which scripts make both.
// Relies on the engine for the kept scene object, the frame's Update and the main-thread context that runs the
// continuations of connects, sends and closes.
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The single per-process network manager. It keeps the connections and the managed packets, releases every managed
/// packet that no script has counted at the start of each frame's update, then updates every connection.
/// </summary>
[ScriptVisible]
public sealed class GameNetMgr : Behaviour
{
    private const string ObjectName = "GameNetMgr";

    private readonly List<GameWebSocket> _socketList = new();
    private readonly List<GamePacket> _packetList = new();
    private readonly List<GameWebSocket> _updateOrder = new();
    private static GameNetMgr? _instance;

    /// <summary>The one manager: the recorded one, else one found in the loaded scenes, else a new kept object.</summary>
    [ScriptVisible]
    public static GameNetMgr Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            _instance = LoadedScenes.FindComponent<GameNetMgr>() ?? CreateKeptManager();
            return _instance;
        }
    }

    [ScriptVisible]
    public GameWebSocket CreateSocket()
    {
        var socket = new GameWebSocket();
        _socketList.Add(socket);
        return socket;
    }

    [ScriptVisible]
    public void RemoveSocket(GameWebSocket? socket)
    {
        if (socket is null) return;
        socket.Dispose();
        _socketList.Remove(socket);
    }

    [ScriptVisible]
    public GamePacket CreatePacket()
    {
        var packet = new GamePacket();
        _packetList.Add(packet);
        return packet;
    }

    [ScriptVisible]
    public void RemovePacket(GamePacket? packet)
    {
        if (packet is null) return;
        packet.ReleaseBuff();
        _packetList.Remove(packet);
    }

    /// <summary>Shuts down every connection and releases every managed packet; the manager stays usable.</summary>
    [ScriptVisible]
    public void Dispose()
    {
        foreach (var socket in _socketList.ToArray()) socket.Dispose();
        _socketList.Clear();
        foreach (var packet in _packetList) packet.ReleaseBuff();
        _packetList.Clear();
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
            DontDestroyOnLoad(gameObject);
            return;
        }
        if (!ReferenceEquals(_instance, this)) Destroy(gameObject);
    }

    protected override void Update()
    {
        ReleaseUncountedPackets();
        UpdateSockets();
    }

    protected override void OnDestroy() => Dispose();

    private void ReleaseUncountedPackets()
    {
        for (int i = _packetList.Count - 1; i >= 0; i--)
        {
            var packet = _packetList[i];
            if (!packet.CanDestroy()) continue;
            packet.ReleaseBuff();
            _packetList.RemoveAt(i);
        }
    }

    // Callbacks may add and remove connections: each connection on the list when this starts is updated once if it
    // is still on the list when its turn comes; new ones wait for the next frame.
    private void UpdateSockets()
    {
        _updateOrder.Clear();
        _updateOrder.AddRange(_socketList);
        try
        {
            for (int i = _updateOrder.Count - 1; i >= 0; i--)
            {
                var socket = _updateOrder[i];
                if (_socketList.Contains(socket)) socket.Update();
            }
        }
        finally
        {
            _updateOrder.Clear();
        }
    }

    private static GameNetMgr CreateKeptManager()
    {
        var manager = new GameObject(ObjectName).AddComponent<GameNetMgr>();
        DontDestroyOnLoad(manager.gameObject);
        return manager;
    }

    /// <summary>Forgets the recorded manager, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset() => _instance = null;
}
