using System.Buffers.Binary;

namespace Tarn.Engine;

/// <summary>
/// What a clip's headers say without decoding it: the encoding, the sample rate, the channels and the number of
/// samples (WAV: the data chunk's size over the frame size; Ogg Vorbis: the last page's granule position).
/// Truncated or malformed bytes read as <see cref="AudioFormat.Unknown"/>, never as an exception.
/// </summary>
internal readonly record struct AudioHeader(AudioFormat format, int frequency, int channels, long samples)
{
    private static readonly AudioHeader s_unknown = new(AudioFormat.Unknown, 0, 0, 0);

    public static AudioHeader Read(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(data);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return ReadOgg(data);
        return s_unknown;
    }

    private static AudioHeader ReadWav(ReadOnlySpan<byte> data)
    {
        int channels = 0, frequency = 0, blockAlign = 0;
        long dataBytes = -1;
        for (int at = 12; at + 8 <= data.Length;)
        {
            var id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= data.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 4)..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 12)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer that streamed the file may leave the size unset or too large: only what is there counts.
                dataBytes = Math.Min(size, data.Length - body);
                break;
            }
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        if (channels == 0 || frequency == 0 || blockAlign == 0 || dataBytes < 0) return s_unknown;
        return new AudioHeader(AudioFormat.Wav, frequency, channels, dataBytes / blockAlign);
    }

    // The first page carries the identification header: packet type 1, "vorbis", version, channels, rate.
    private static AudioHeader ReadOgg(ReadOnlySpan<byte> data)
    {
        const int pageHeader = 27;
        if (data.Length < pageHeader) return s_unknown;
        int segments = data[26];
        int packet = pageHeader + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return s_unknown;
        int channels = data[packet + 11];
        int frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data[(packet + 12)..]));
        long samples = LastGranule(data);
        if (channels == 0 || frequency == 0 || samples < 0) return s_unknown;
        return new AudioHeader(AudioFormat.OggVorbis, frequency, channels, samples);
    }

    /// <summary>The granule position of the last whole page header: the stream's total samples per channel.</summary>
    private static long LastGranule(ReadOnlySpan<byte> data)
    {
        for (int at = data.LastIndexOf("OggS"u8); at >= 0; at = data[..at].LastIndexOf("OggS"u8))
        {
            if (at + 14 > data.Length || data[at + 4] != 0) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data[(at + 6)..]);
            if (granule >= 0) return granule;
        }
        return -1;
    }
}
