/*
 * Animates a value by interpolating from whatever the getter returned in Begin towards the end
 * value fixed at construction, and hands each result to the setter.
 */
namespace Tarn.Engine;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _end;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;

    public ValueTween(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(target, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
    }

    /// <summary>
    /// Begin must run before Apply, which would otherwise interpolate from default(T).
    /// </summary>
    private protected override void Begin() => _start = _getter();

    private protected override void Apply(float easedProgress) => _setter(_lerp(_start, _end, easedProgress));
}
