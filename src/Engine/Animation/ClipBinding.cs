/*
 * Resolves each curve's path to a transform once, so that sampling every frame needs no path
 * lookups. Bind builds the targets in curve order, and Sample then evaluates each curve and hands
 * the value to Apply. Animator keeps a binding and makes a new one when the clip or its version
 * differs.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A clip's curves resolved to the transforms below one object: null where the path finds nothing.</summary>
internal sealed class ClipBinding
{
    private ClipBinding(AnimationClip clip, Transform?[] targets)
    {
        this.clip = clip;
        this.targets = targets;
        version = clip.version;
    }

    public AnimationClip clip { get; }

    public Transform?[] targets { get; }

    public int version { get; }

    public static ClipBinding Bind(AnimationClip clip, Transform root)
    {
        var curves = clip.curves;
        var targets = new Transform?[curves.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = curves[i].path.Length == 0 ? root : root.Find(curves[i].path);
        return new ClipBinding(clip, targets);
    }

    /// <summary>Writes the clip's pose at a time straight onto the bound transforms.</summary>
    public void Sample(float time)
    {
        // Targets and curves are paired by index, so sample only while version still equals the
        // clip's; after ClearCurves the old indexes would run past the list.
        var curves = clip.curves;
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is not null && !target.isDestroyed) Apply(target, curves[i].property, curves[i].Evaluate(time));
        }
    }

    /// <summary>
    /// Position and scale ignore W; rotation takes all four components as they come, without
    /// normalising. AnimationClip.SampleAnimation also uses this, without a binding.
    /// </summary>
    public static void Apply(Transform target, AnimatedProperty property, Vector4 value)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPosition:
                target.localPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case AnimatedProperty.LocalRotation:
                target.localRotation = new Quaternion(value.X, value.Y, value.Z, value.W);
                break;
            case AnimatedProperty.LocalScale:
                target.localScale = new Vector3(value.X, value.Y, value.Z);
                break;
        }
    }
}
