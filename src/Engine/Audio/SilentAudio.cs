namespace Tarn.Engine;

/// <summary>The backend of headless runs: nothing is heard, while sources play and end on the frame clock as ever.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source) { }

    public void Pause(AudioSource source) { }

    public void Resume(AudioSource source) { }

    public void Stop(AudioSource source) { }

    public void Update(AudioSource source) { }
}
