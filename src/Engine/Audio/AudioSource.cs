namespace Tarn.Engine;

/// <summary>
/// Plays a clip on a scene object. The play position advances with the unscaled frame time times <see cref="pitch"/>,
/// so <see cref="isPlaying"/> turns false once the clip's length has been played (never, while it loops), whether
/// or not a device makes it heard. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    /// <summary>Start playing whenever the component is enabled.</summary>
    public bool playOnAwake = true;

    public bool loop;

    /// <summary>0 (silent) to 1 (as recorded).</summary>
    public float volume = 1f;

    /// <summary>Speed and pitch together: 2 plays an octave higher in half the time.</summary>
    public float pitch = 1f;

    public bool mute;

    private PlayState _state;
    private double _time;
    private IAudioBackend? _backend;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    public bool isPlaying => _state == PlayState.Playing;

    /// <summary>Seconds into the clip.</summary>
    public float time => (float)_time;

    /// <summary>What the backend should make of volume and mute together.</summary>
    public float effectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Plays the clip from its start; without a clip nothing happens.</summary>
    public void Play()
    {
        if (clip is null || clip.isDestroyed) return;
        _time = 0d;
        _state = PlayState.Playing;
        Backend().Play(this);
    }

    public void Stop()
    {
        if (_state == PlayState.Stopped) return;
        _state = PlayState.Stopped;
        _time = 0d;
        Backend().Stop(this);
    }

    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        _state = PlayState.Paused;
        Backend().Pause(this);
    }

    public void UnPause()
    {
        if (_state != PlayState.Paused) return;
        _state = PlayState.Playing;
        Backend().Resume(this);
    }

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (_state != PlayState.Playing) return;
        if (clip is null || clip.isDestroyed)
        {
            Stop();
            return;
        }
        _time += Time.unscaledDeltaTime * Math.Max(0f, pitch);
        double length = clip.length;
        if (_time >= length)
        {
            if (!loop || length <= 0d)
            {
                Stop();
                return;
            }
            _time %= length;
        }
        Backend().Update(this);
    }

    private IAudioBackend Backend() => _backend ??= gameObject.host.audio;
}
