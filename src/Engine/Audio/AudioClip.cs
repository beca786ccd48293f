// Sound: clips as they are stored (WAV or Ogg Vorbis bytes, whose headers give their length), sources that play
// them on scene objects, and the backend that makes them heard. The engine keeps each source's play position on
// the frame clock, so a silent backend (headless, or no audio device) plays exactly as long as a real one.

namespace Tarn.Engine;

/// <summary>A sound as it was stored (WAV or Ogg Vorbis bytes); the audio backend decodes it when it plays.</summary>
public sealed class AudioClip : Object
{
    private readonly byte[] _data;

    public AudioClip(string name, byte[] data) : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        var header = AudioHeader.Read(data);
        if (header.format == AudioFormat.Unknown) Debug.LogWarning($"Audio clip '{name}' is neither WAV nor Ogg Vorbis; it plays as silence of no length.");
        format = header.format;
        frequency = header.frequency;
        channels = header.channels;
        samples = header.samples;
    }

    public ReadOnlySpan<byte> GetData() => _data;

    public int dataSize => _data.Length;

    /// <summary>How the bytes are encoded.</summary>
    public AudioFormat format { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int frequency { get; }

    public int channels { get; }

    /// <summary>Samples of each channel.</summary>
    public long samples { get; }

    /// <summary>Seconds the clip lasts at normal pitch.</summary>
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;
}
