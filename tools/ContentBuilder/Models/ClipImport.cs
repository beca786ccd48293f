/*
 * Turns a glTF animation into an engine clip whose curves are flat float arrays in the engine's
 * mirrored frame. Convert walks the channels and picks for each one a sampler, a target property
 * and a writer; Curve then reads the keys and lets the writer append each value's components. The
 * writers carry the change of axes, so a new kind of channel needs one that matches how its
 * property mirrors. Warnings go to the shared import context.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Tarn.Engine;

namespace Tarn.ContentBuilder.Models;

/// <summary>
/// A glTF animation as a clip: one curve per translation, rotation and scale channel, addressed by the target
/// node's path below the template root, with the channel's own interpolation. Morph weight channels are left out
/// with a warning.
/// </summary>
internal static class ClipImport
{
    public static AnimationClip Convert(SharpGLTF.Schema2.Animation source, IReadOnlyDictionary<Node, string> paths, WrapMode wrapMode, ImportContext context)
    {
        var clip = new AnimationClip { name = string.IsNullOrEmpty(source.Name) ? $"animation{source.LogicalIndex}" : source.Name, wrapMode = wrapMode };
        bool warnedWeights = false;
        foreach (var channel in source.Channels)
        {
            // A channel whose node has no path in the template is skipped silently, before its
            // property is looked at, so it never triggers the warning below.
            if (channel.TargetNode is null || !paths.TryGetValue(channel.TargetNode, out var path)) continue;
            var curve = channel.TargetNodePath switch
            {
                PropertyPath.translation => Curve<Vector3>(path, AnimatedProperty.LocalPosition, channel.GetTranslationSampler(), AddPoint),
                PropertyPath.scale => Curve<Vector3>(path, AnimatedProperty.LocalScale, channel.GetScaleSampler(), AddVector),
                PropertyPath.rotation => Curve<Quaternion>(path, AnimatedProperty.LocalRotation, channel.GetRotationSampler(), AddRotation),
                _ => null,
            };
            if (curve is not null) clip.AddCurve(curve);
            else if (!warnedWeights)
            {
                warnedWeights = true;
                context.Warn($"animation '{clip.name}' drives {channel.TargetNodePath}, which the importer does not support; those channels are left out.");
            }
        }
        // Taken from the source animation and not from the kept curves, so leaving a channel out
        // does not shorten the clip.
        clip.length = source.Duration;
        return clip;
    }

    private static TransformCurve Curve<T>(string path, AnimatedProperty property, IAnimationSampler<T> sampler, Action<T, List<float>> add)
    {
        var interpolation = InterpolationOf(sampler.InterpolationMode);
        var times = new List<float>();
        var values = new List<float>();
        if (interpolation == CurveInterpolation.CubicSpline)
        {
            // Each cubic key stores in-tangent, value, out-tangent in that order, so two
            // translation keys give 2 times and 2 x 3 x 3 = 18 floats.
            foreach (var (time, (tangentIn, value, tangentOut)) in sampler.GetCubicKeys())
            {
                times.Add(time);
                add(tangentIn, values);
                add(value, values);
                add(tangentOut, values);
            }
        }
        else
        {
            foreach (var (time, value) in sampler.GetLinearKeys())
            {
                times.Add(time);
                add(value, values);
            }
        }
        return new TransformCurve(path, property, interpolation, times.ToArray(), values.ToArray());
    }

    private static void AddPoint(Vector3 v, List<float> values) => AddVector(GltfAxes.Point(v), values);

    /// <summary>
    /// Scale comes here unmirrored: a factor along x is the same on either side of the mirror.
    /// </summary>
    private static void AddVector(Vector3 v, List<float> values)
    {
        values.Add(v.X);
        values.Add(v.Y);
        values.Add(v.Z);
    }

    // Cubic-spline tangents of rotations are linear in the components, so they mirror like the values.
    private static void AddRotation(Quaternion q, List<float> values)
    {
        // Not normalised, since a tangent passing through here is no unit quaternion.
        var c = GltfAxes.Rotation(q);
        values.Add(c.X);
        values.Add(c.Y);
        values.Add(c.Z);
        values.Add(c.W);
    }

    private static CurveInterpolation InterpolationOf(AnimationInterpolationMode mode) => mode switch
    {
        AnimationInterpolationMode.STEP => CurveInterpolation.Step,
        AnimationInterpolationMode.CUBICSPLINE => CurveInterpolation.CubicSpline,
        _ => CurveInterpolation.Linear,
    };
}
