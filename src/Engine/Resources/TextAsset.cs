using System.Text;

namespace Tarn.Engine;

/// <summary>A text or binary data asset: its bytes, and its text read as UTF-8.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text), string.Empty)
    {
        _text = text;
    }

    public TextAsset(byte[] bytes, string name) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    /// <summary>The content as UTF-8 text, without a byte order mark.</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    /// <summary>A copy of the content, so that no reader can change the asset for the next one.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    public long dataSize => _bytes.LongLength;

    /// <summary>The content without copying it.</summary>
    public ReadOnlySpan<byte> GetData() => _bytes;

    public override string ToString() => text;

    private static string DecodeUtf8(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
