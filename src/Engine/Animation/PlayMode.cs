namespace Tarn.Engine;

/// <summary>Which other clips a new clip stops when it starts.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
