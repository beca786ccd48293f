namespace Tarn.Engine;

/// <summary>Resumes a routine on the first frame in which the condition holds.</summary>
public sealed class WaitUntil : IYieldable
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition;
    }

    public bool keepWaiting => !_condition();
}
