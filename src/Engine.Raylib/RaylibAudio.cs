using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Plays audio sources through raylib's audio device, each source as a stream decoded from its clip's bytes (which
/// raylib reads in place, so they are copied into memory the stream owns). A machine without a device logs one
/// warning and plays nothing; the engine still plays and ends every source on its clock.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private bool _disposed;

    private RaylibAudio(bool ready) => this.ready = ready;

    /// <summary>Whether a device was opened; without one every call does nothing.</summary>
    public bool ready { get; }

    /// <summary>Opens the default audio device, or warns once that sounds will be silent.</summary>
    public static RaylibAudio Open()
    {
        RaylibLog.Install();
        QuietAlsa();
        bool ready = false;
        RaylibLog.Hold(() =>
        {
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
        });
        if (!ready) Debug.LogWarning($"No audio device could be opened; sounds play silently. raylib said: {RaylibLog.Recent()}");
        return new RaylibAudio(ready);
    }

    public void Play(AudioSource source)
    {
        if (!ready || source.clip is not { } clip) return;
        Stop(source);
        if (Load(clip) is not { } voice) return;
        _voices[source] = voice;
        Apply(source, voice);
        RL.PlayMusicStream(voice.music);
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) RL.PauseMusicStream(voice.music);
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) RL.ResumeMusicStream(voice.music);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        RL.StopMusicStream(voice.music);
        Unload(voice);
    }

    public void Update(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        Apply(source, voice);
        RL.UpdateMusicStream(voice.music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.Values) Unload(voice);
        _voices.Clear();
        if (ready) RL.CloseAudioDevice();
    }

    // ALSA writes every failed probe of a machine without sound cards straight to stderr, dozens of lines that say
    // no more than the one warning above; its error handler is replaced by one that drops them.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&DropAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    private static void Apply(AudioSource source, Voice voice)
    {
        voice.music.Looping = source.loop;
        RL.SetMusicVolume(voice.music, source.effectiveVolume);
        RL.SetMusicPitch(voice.music, Math.Max(0.01f, source.pitch));
    }

    private static Voice? Load(AudioClip clip)
    {
        if (clip.format == AudioFormat.Unknown) return null;
        var data = clip.GetData();
        int size = data.Length;
        var copy = (IntPtr)NativeMemory.Alloc((nuint)size);
        data.CopyTo(new Span<byte>((void*)copy, size));
        bool ogg = clip.format == AudioFormat.OggVorbis;
        Music music = default;
        RaylibLog.Hold(() => music = LoadStream(ogg, copy, size));
        if (RL.IsMusicValid(music)) return new Voice(music, copy);
        NativeMemory.Free((void*)copy);
        Debug.LogWarning($"Audio clip '{clip.name}' could not be decoded; it plays silently. raylib said: {RaylibLog.Recent()}");
        return null;
    }

    private static Music LoadStream(bool ogg, IntPtr data, int size)
    {
        var type = ogg ? ".ogg\0"u8 : ".wav\0"u8;
        fixed (byte* name = type) return RL.LoadMusicStreamFromMemory((sbyte*)name, (byte*)data, size);
    }

    private static void Unload(Voice voice)
    {
        RL.UnloadMusicStream(voice.music);
        NativeMemory.Free((void*)voice.data);
    }

    /// <summary>One source's stream and the clip bytes it reads from.</summary>
    private sealed class Voice(Music music, IntPtr data)
    {
        public Music music = music;

        public IntPtr data { get; } = data;
    }
}
