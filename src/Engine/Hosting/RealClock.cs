using System.Diagnostics;

namespace Tarn.Engine;

/// <summary>The wall clock, for the client.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
