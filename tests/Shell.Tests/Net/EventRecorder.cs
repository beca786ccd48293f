using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Net;

/// <summary>What one callback saw, copied while the receive packet still held it.</summary>
public sealed record ReceivedEvent(NetEvent kind, ushort opcode, byte[]? body, string? text, int readIndex, GamePacket packet, int frame)
{
    public override string ToString() => $"{kind} opcode {opcode} body [{(body is null ? "none" : Convert.ToHexString(body))}] text \"{text}\"";
}

/// <summary>A connection callback that records every event; Read bodies are copied from the read cursor to the end.</summary>
public sealed class EventRecorder
{
    public List<ReceivedEvent> events { get; } = new();

    public Action<ReceivedEvent>? then { get; set; }

    public void Callback(int index, GamePacket packet)
    {
        var kind = (NetEvent)index;
        var data = packet.GetData();
        int readIndex = packet.m_ReadIndex;
        byte[]? body = data is null ? null : data[Math.Min(readIndex, data.Length)..];
        string? text = kind == NetEvent.Read ? null : packet.ReadString();
        var received = new ReceivedEvent(kind, packet.GetOpcode(), body, text, readIndex, packet, Time.frameCount);
        events.Add(received);
        then?.Invoke(received);
    }

    public bool Has(NetEvent kind) => events.Any(e => e.kind == kind);

    public bool HasRead(ushort opcode) => events.Any(e => e.kind == NetEvent.Read && e.opcode == opcode);

    public ReceivedEvent LastRead(ushort opcode) => events.Last(e => e.kind == NetEvent.Read && e.opcode == opcode);

    public string Describe() => string.Join("; ", events);
}
