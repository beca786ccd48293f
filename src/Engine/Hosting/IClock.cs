namespace Tarn.Engine;

/// <summary>Where an engine host reads time from: seconds since the host started.</summary>
public interface IClock
{
    double now { get; }
}
