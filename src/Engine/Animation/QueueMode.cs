namespace Tarn.Engine;

/// <summary>When a queued clip starts.</summary>
public enum QueueMode
{
    /// <summary>Once every other clip has stopped.</summary>
    CompleteOthers = 0,
    /// <summary>At once.</summary>
    PlayNow = 2,
}
