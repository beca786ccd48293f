namespace Tarn.Engine;

/// <summary>Something a routine can wait for: it resumes on the first frame in which keepWaiting is false.</summary>
public interface IYieldable
{
    bool keepWaiting { get; }
}
