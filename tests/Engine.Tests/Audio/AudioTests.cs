/*
 * Checks what an audio clip reads from its bytes and how long a source counts as playing in a
 * headless host with 0.05 s frames. Wav builds clips in memory, and Source puts one on an active
 * object, which starts it without a call to Play. Time then passes through the host's RunFor, and
 * tests read isPlaying or the position afterwards. Log messages are collected from the constructor
 * on, so that the warning about an unreadable clip can be counted.
 */
using System.Buffers.Binary;

namespace Tarn.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _headless = new(frameStep: 0.05);
    /// <summary>
    /// xUnit makes a new instance for each test case, so the list starts empty and a count covers
    /// one case.
    /// </summary>
    private readonly List<(LogType Type, string Message)> _logs = new();

    public AudioTests() => Application.logMessageReceived += (message, _, type) => _logs.Add((type, message));

    public void Dispose() => _headless.Dispose();

    /// <summary>A 16-bit PCM WAV of silence; <paramref name="claimedBytes"/> overrides the data chunk's size field.</summary>
    public static byte[] Wav(int frequency, int channels, int samples, uint? claimedBytes = null)
    {
        // Samples are counted per channel and take two bytes each: 11025 mono samples are 22050
        // bytes, or 0.5 s at 22050 Hz.
        int dataBytes = samples * channels * 2;
        // The header takes 44 bytes. The samples after it are never written and stay zero, which
        // is silence in 16-bit PCM.
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        // A claimed size changes this field alone; the RIFF size above and the array still follow
        // the real data.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), claimedBytes ?? (uint)dataBytes);
        return bytes;
    }

    /// <summary>
    /// Rows give the expected format, frequency, channels and length in seconds. A data size that
    /// was never filled in must be limited to the bytes present: 8000 bytes at 8000 Hz mono are 0.5
    /// s. Data that is cut short or not recognised gives Unknown with zeros, not an exception.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat, int, int, float> Clips => new()
    {
        { "mono WAV", Wav(22050, 1, 11025), AudioFormat.Wav, 22050, 1, 0.5f },
        { "stereo WAV", Wav(44100, 2, 44100), AudioFormat.Wav, 44100, 2, 1f },
        { "WAV whose data size was never filled in", Wav(8000, 1, 4000, claimedBytes: uint.MaxValue), AudioFormat.Wav, 8000, 1, 0.5f },
        { "Ogg Vorbis made by an encoder", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg")), AudioFormat.OggVorbis, 22050, 1, 0.3f },
        { "WAV cut off inside its format chunk", Wav(22050, 1, 100)[..30], AudioFormat.Unknown, 0, 0, 0f },
        { "Ogg cut off inside its first page", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg"))[..40], AudioFormat.Unknown, 0, 0, 0f },
        { "MP3 bytes", [0x49, 0x44, 0x33, 3, 0, 0, 0, 0, 0, 0], AudioFormat.Unknown, 0, 0, 0f },
        { "nothing at all", [], AudioFormat.Unknown, 0, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_knows_its_length_from_its_headers(string what, byte[] data, AudioFormat format, int frequency, int channels, float length)
    {
        var clip = new AudioClip("clip", data);

        Assert.True((format, frequency, channels) == (clip.format, clip.frequency, clip.channels), $"{what}: read as {clip.format}, {clip.frequency} Hz, {clip.channels} channels");
        Assert.Equal(length, clip.length, 3);
        // An unreadable clip warns exactly once and names itself; a readable one does not warn.
        Assert.Equal(format == AudioFormat.Unknown ? 1 : 0, _logs.Count(l => l.Type == LogType.Warning && l.Message.Contains("'clip'")));
    }

    /// <summary>
    /// The clip lasts 0.5 s, so 0.45 and 0.55 s lie one frame either side of its end. Double pitch
    /// halves that to 0.25 s. The slow-time row shows that playback ignores the time scale: scaled,
    /// only 0.055 s would have passed and the source would still be playing.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>, double, bool> Playing => new()
    {
        { "half-way through a 0.5 s clip", _ => { }, 0.45, true },
        { "past the end of a 0.5 s clip", _ => { }, 0.55, false },
        { "past the end of a looping clip", s => s.loop = true, 2.0, true },
        { "past half the length at double pitch", s => s.pitch = 2f, 0.3, false },
        { "a disabled source", s => s.enabled = false, 0.1, false },
        { "past the end with time running slow", _ => Time.timeScale = 0.1f, 0.55, false },
    };

    [Theory]
    [MemberData(nameof(Playing))]
    public void A_headless_source_plays_for_its_clips_length(string what, Action<AudioSource> change, double seconds, bool playing)
    {
        var source = Source(Wav(22050, 1, 11025));

        change(source);
        _headless.host.RunFor(seconds);

        Assert.True(source.isPlaying == playing, $"{what}: isPlaying {source.isPlaying} after {seconds} s");
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on_from_it()
    {
        var source = Source(Wav(22050, 1, 11025));
        _headless.host.RunFor(0.3);

        source.Pause();
        _headless.host.RunFor(1.0);
        // The position is rounded because it is a sum of frame steps. The second spent paused adds
        // nothing to it.
        Assert.Equal((false, 0.3f), (source.isPlaying, MathF.Round(source.time, 3)));

        source.UnPause();
        // Played time is now 0.3 + 0.15 = 0.45 s, just before the end; the next 0.1 s passes it.
        _headless.host.RunFor(0.15);
        Assert.True(source.isPlaying);
        _headless.host.RunFor(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_or_with_a_silent_clip_is_not_playing()
    {
        var empty = Source(null);
        // Three bytes are too few for a header, so this clip has no length to play.
        var unknown = Source([1, 2, 3]);

        _headless.host.Step();

        Assert.False(empty.isPlaying);
        Assert.False(unknown.isPlaying);
    }

    private static AudioSource Source(byte[]? clip)
    {
        var go = new GameObject("Speaker");
        // The object is inactive while the source is added and gets its clip, so that the clip is
        // in place when activation starts playback.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip is null ? null : new AudioClip("clip", clip);
        go.SetActive(true);
        return source;
    }
}
