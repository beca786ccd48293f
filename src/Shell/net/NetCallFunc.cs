namespace Game;

/// <summary>The scripts' connection callback: the <see cref="NetEvent"/> value and the connection's receive packet.</summary>
public delegate void NetCallFunc(int index, GamePacket packet);
