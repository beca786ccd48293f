namespace Tarn.Engine;

/// <summary>How a looping tween starts each further loop.</summary>
public enum LoopType
{
    /// <summary>From the start value again.</summary>
    Restart,
    /// <summary>Back and forth: every second loop runs from the end value to the start value.</summary>
    Yoyo,
}
