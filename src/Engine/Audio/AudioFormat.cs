namespace Tarn.Engine;

/// <summary>The encodings an <see cref="AudioClip"/> can hold.</summary>
public enum AudioFormat
{
    /// <summary>Bytes that are neither of the others: silence of no length.</summary>
    Unknown,
    Wav,
    OggVorbis,
}
