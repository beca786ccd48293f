namespace Tarn.Engine;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Take the clip's own wrap mode (for a clip: play once).</summary>
    Default = 0,
    /// <summary>Stop at the end and rewind to the start.</summary>
    Once = 1,
    /// <summary>Start again from the beginning.</summary>
    Loop = 2,
    /// <summary>Play backwards to the start, then forwards again.</summary>
    PingPong = 4,
    /// <summary>Keep playing, holding the last frame.</summary>
    ClampForever = 8,
}
