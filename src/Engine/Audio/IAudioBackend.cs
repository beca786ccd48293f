namespace Tarn.Engine;

/// <summary>
/// Makes sources heard: raylib's audio device in the window build, <see cref="SilentAudio"/> headless. The engine
/// keeps the play position and decides when a sound ends; a backend only follows what it is told.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from its beginning, replacing whatever the source played before.</summary>
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>Ends the source's sound and frees what it held.</summary>
    void Stop(AudioSource source);

    /// <summary>Once a frame while the source plays: its volume, pitch or loop may have changed, and streams want feeding.</summary>
    void Update(AudioSource source);
}
