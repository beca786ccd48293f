// Clip animation: clips of transform curves, the legacy clip player (Animation) with its states, cross-fades and
// queued copies, and a minimal named-state player (Animator). Players bind a clip's curves to the transforms
// below their object once, and are advanced and sampled once per frame after Update by the host.
// It relies on the object model (transforms, behaviours) and the host's frame loop only.
namespace Tarn.Engine;

/// <summary>
/// A clip: transform curves addressed by node path, its length in seconds and its own wrap mode. Imported models
/// carry one clip per animation; code and tests can build clips with <see cref="AddCurve"/>.
/// </summary>
public sealed class AnimationClip : Object
{
    private readonly List<TransformCurve> _curves = new();
    private float _length;

    public AnimationClip() : base("New Animation")
    {
    }

    public IReadOnlyList<TransformCurve> curves => _curves;

    /// <summary>Seconds; the time of the last key unless set longer.</summary>
    public float length
    {
        get => _length;
        set => _length = Math.Max(0f, value);
    }

    public float frameRate { get; set; } = 60f;

    public WrapMode wrapMode { get; set; }

    /// <summary>True: played by the clip-list player (<see cref="Animation"/>); every clip here can be.</summary>
    public bool legacy { get; set; } = true;

    public bool empty => _curves.Count == 0;

    /// <summary>Bumped on every change of the curves, so players bind the clip again.</summary>
    internal int version { get; private set; }

    public void AddCurve(TransformCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(curve);
        _length = Math.Max(_length, curve.duration);
        version++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        _length = 0f;
        version++;
    }

    /// <summary>Puts the object's hierarchy in the clip's pose at a time (seconds, held at both ends).</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var curve in _curves)
        {
            var target = curve.path.Length == 0 ? go.transform : go.transform.Find(curve.path);
            if (target is not null) ClipBinding.Apply(target, curve.property, curve.Evaluate(time));
        }
    }
}
