using System.Buffers.Binary;
using System.Text;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The byte buffer through which scripts build outgoing game messages and read incoming ones: a growable array with a
/// 16-bit opcode, a write cursor, a read cursor and a small reference count for the network manager's deferred
/// release. Multi-byte fields are little-endian; texts are UTF-8 behind an unsigned 16-bit byte count.
/// Appends grow the array to exactly the size needed; puts and reads are bounded by the array, never by the cursor.
/// </summary>
[ScriptVisible(AllMembers = true)]
public sealed class GamePacket
{
    internal const int InitialSize = 64;
    internal const int MaxStringBytes = ushort.MaxValue;

    // Invalid sequences decode to U+FFFD; encoding never throws for lone surrogates either.
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public byte[]? m_Buffer = new byte[InitialSize];
    public int m_WriteIndex;
    public int m_ReadIndex;
    public ushort m_Opcode;
    internal byte m_Ref;
    internal bool m_bShareBuff;

    public void SetOpcode(ushort opcode) => m_Opcode = opcode;

    public ushort GetOpcode() => m_Opcode;

    public void BeginWrite()
    {
        var buffer = RequireBuffer();
        if (m_WriteIndex < 0 || m_WriteIndex > buffer.Length)
            throw OutOfRange($"The write cursor {m_WriteIndex} lies outside the {buffer.Length}-byte buffer.");
        Array.Clear(buffer, 0, m_WriteIndex);
        m_WriteIndex = 0;
    }

    public void ClearData()
    {
        if (m_Buffer is null || m_Buffer.Length != InitialSize) m_Buffer = new byte[InitialSize];
        else Array.Clear(m_Buffer);
        m_WriteIndex = 0;
        m_ReadIndex = 0;
    }

    public void ReplaceData(byte[] data, int pos, int readLen)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_Buffer = data;
        m_bShareBuff = true;
        m_WriteIndex = pos;
        m_ReadIndex = pos;
    }

    public void PutData(int pos, byte[] data, int len)
    {
        CheckSource(data, len);
        data.AsSpan(0, len).CopyTo(PutSpan(pos, len));
    }

    public void PutData(int pos, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        PutData(pos, data, data.Length);
    }

    public void WriteData(byte[] data, int len)
    {
        CheckSource(data, len);
        data.AsSpan(0, len).CopyTo(AppendSpan(len));
    }

    public void WriteData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        WriteData(data, data.Length);
    }

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(AppendSpan(4), value);

    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(AppendSpan(2), value);

    public void WriteByte(byte value) => AppendSpan(1)[0] = value;

    /// <summary>
    /// Appends the UTF-8 byte count and the bytes. A text of more than 65535 encoded bytes cannot be expressed by the
    /// count and is refused before anything is written.
    /// </summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!TryWriteStringInPlace(value)) WriteStringCounted(value);
    }

    public int WritePos() => m_WriteIndex;

    public void PutUInt(int pos, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(PutSpan(pos, 4), value);

    public void PutUShort(int pos, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(PutSpan(pos, 2), value);

    public void PutByte(int pos, byte value) => PutSpan(pos, 1)[0] = value;

    public ushort GetSize() => (ushort)m_WriteIndex;

    public byte[]? GetData() => m_Buffer;

    public uint ReadUInt()
    {
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(ReadSpan(4));
        m_ReadIndex += 4;
        return value;
    }

    public ushort ReadUShort()
    {
        ushort value = BinaryPrimitives.ReadUInt16LittleEndian(ReadSpan(2));
        m_ReadIndex += 2;
        return value;
    }

    public byte ReadByte()
    {
        byte value = ReadSpan(1)[0];
        m_ReadIndex += 1;
        return value;
    }

    /// <summary>Reads the byte count, then the text; when the text part fails the count stays consumed.</summary>
    public string ReadString()
    {
        int byteCount = ReadUShort();
        string value = s_utf8.GetString(ReadSpan(byteCount));
        m_ReadIndex += byteCount;
        return value;
    }

    public void Dispose() => m_Buffer = null;

    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static ulong ReverseBytes(ulong value) => BinaryPrimitives.ReverseEndianness(value);

    public void AddRef() => m_Ref++;

    public bool ReleaseRef() => --m_Ref == 0;

    internal bool CanDestroy() => m_Ref == 0;

    internal void ReleaseBuff() => m_Buffer = null;

    // One encoding pass when the buffer surely has room: no text of this many characters can exceed the count.
    private bool TryWriteStringInPlace(string value)
    {
        var buffer = m_Buffer;
        int start = m_WriteIndex;
        int worstCase = s_utf8.GetMaxByteCount(value.Length);
        if (buffer is null || worstCase > MaxStringBytes || (uint)start > (uint)buffer.Length || 2 + worstCase > buffer.Length - start)
            return false;
        int byteCount = s_utf8.GetBytes(value, buffer.AsSpan(start + 2));
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(start), (ushort)byteCount);
        m_WriteIndex = start + 2 + byteCount;
        return true;
    }

    private void WriteStringCounted(string value)
    {
        int byteCount = s_utf8.GetByteCount(value);
        if (byteCount > MaxStringBytes)
            throw new ArgumentException($"The text is {byteCount} bytes long in UTF-8; a packet string holds at most {MaxStringBytes}.", nameof(value));
        var span = AppendSpan(2 + byteCount);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)byteCount);
        s_utf8.GetBytes(value, span[2..]);
    }

    private byte[] RequireBuffer() =>
        m_Buffer ?? throw new InvalidOperationException("The packet has no buffer; ClearData gives it a new one.");

    private Span<byte> AppendSpan(int count)
    {
        var buffer = m_Buffer;
        int start = m_WriteIndex;
        if (buffer is not null && (uint)start <= (uint)buffer.Length && count <= buffer.Length - start)
        {
            m_WriteIndex = start + count;
            return new Span<byte>(buffer, start, count);
        }
        return GrowAndAppend(count);
    }

    private Span<byte> GrowAndAppend(int count)
    {
        var buffer = RequireBuffer();
        int start = m_WriteIndex;
        if (start < 0) throw OutOfRange($"The write cursor {start} is negative.");
        long end = (long)start + count;
        if (end > Array.MaxLength) throw OutOfRange($"Appending {count} bytes at {start} exceeds the largest possible buffer.");
        // Exact growth, no spare capacity; a borrowed array is never written past, it is replaced by a copy.
        Array.Resize(ref buffer, (int)end);
        m_Buffer = buffer;
        m_WriteIndex = (int)end;
        return buffer.AsSpan(start, count);
    }

    private Span<byte> PutSpan(int pos, int count)
    {
        var buffer = RequireBuffer();
        if (pos < 0 || (long)pos + count > buffer.Length)
            throw OutOfRange($"Putting {count} bytes at {pos} falls outside the {buffer.Length}-byte buffer.");
        return buffer.AsSpan(pos, count);
    }

    private ReadOnlySpan<byte> ReadSpan(int count)
    {
        var buffer = m_Buffer;
        int pos = m_ReadIndex;
        if (buffer is not null && (uint)pos <= (uint)buffer.Length && count <= buffer.Length - pos)
            return new ReadOnlySpan<byte>(buffer, pos, count);
        throw ReadFailure(count);
    }

    private Exception ReadFailure(int count)
    {
        var buffer = RequireBuffer();
        return OutOfRange($"Reading {count} bytes at {m_ReadIndex} runs past the end of the {buffer.Length}-byte buffer.");
    }

    private static void CheckSource(byte[] data, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (len < 0 || len > data.Length)
            throw new ArgumentOutOfRangeException(nameof(len), len, $"The length must lie between 0 and the data's {data.Length} bytes.");
    }

    private static ArgumentOutOfRangeException OutOfRange(string message) => new(paramName: null, message);
}
