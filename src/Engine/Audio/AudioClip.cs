namespace Tarn.Engine;

/// <summary>A sound as it was stored (WAV, Ogg Vorbis or MP3 bytes); the audio backend decodes it when it plays.</summary>
public sealed class AudioClip : Object
{
    private readonly byte[] _data;

    public AudioClip(string name, byte[] data) : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
    }

    public ReadOnlySpan<byte> GetData() => _data;

    public int dataSize => _data.Length;
}
