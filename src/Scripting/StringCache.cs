using System.Text;

namespace Tarn.Scripting;

/// <summary>
/// The native strings made from recent Lua strings, so that a script passing the same text again gets the same
/// string instead of a new one. Lua keeps a single copy of each short string, so its address finds the slot; the
/// bytes are compared as well, since the address of a collected string may be reused by another.
/// </summary>
internal sealed unsafe class StringCache
{
    private const int SlotBits = 9;
    private const int Slots = 1 << SlotBits;

    // Lua's own limit for short, interned strings; longer ones are made fresh each time.
    private const int MaxBytes = 40;

    private readonly nint[] _addresses = new nint[Slots];
    private readonly string?[] _values = new string?[Slots];
    private readonly byte[] _lengths = new byte[Slots];
    private readonly byte[] _bytes = new byte[Slots * MaxBytes];

    public string Get(byte* pointer, int length)
    {
        var text = new ReadOnlySpan<byte>(pointer, length);
        if (length > MaxBytes)
            return Encoding.UTF8.GetString(text);
        var slot = (int)(((ulong)pointer * 0x9E3779B97F4A7C15UL) >> (64 - SlotBits));
        var stored = _bytes.AsSpan(slot * MaxBytes, MaxBytes);
        if (_addresses[slot] == (nint)pointer && _lengths[slot] == length && text.SequenceEqual(stored[..length]))
            return _values[slot]!;
        var value = Encoding.UTF8.GetString(text);
        text.CopyTo(stored);
        _addresses[slot] = (nint)pointer;
        _lengths[slot] = (byte)length;
        _values[slot] = value;
        return value;
    }
}
