namespace Tarn.Engine;

/// <summary>Resumes a routine on the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile : IYieldable
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition)
    {
        _condition = condition;
    }

    public bool keepWaiting => _condition();
}
