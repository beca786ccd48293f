/*
 * Checks transform curves by evaluating them directly, and clips by sampling them onto
 * ClipFixture's actor without running frames. Values are flat float arrays, three per key for
 * position and scale and four for rotation. A cubic key holds three such groups: in-tangent,
 * value, out-tangent.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class CurveTests
{
    // Keys at 1 s and 3 s: x goes 2 -> 6; the cubic keys have out-tangent 4/s at the first key and in-tangent 0 at the second.
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.0f, 2f)]
    [InlineData(CurveInterpolation.Linear, 2.0f, 4f)]
    [InlineData(CurveInterpolation.Linear, 2.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 9.0f, 6f)]
    [InlineData(CurveInterpolation.Step, 2.9f, 2f)]
    [InlineData(CurveInterpolation.Step, 3.0f, 6f)]
    [InlineData(CurveInterpolation.CubicSpline, 1.0f, 2f)]
    [InlineData(CurveInterpolation.CubicSpline, 2.0f, 5f)]
    [InlineData(CurveInterpolation.CubicSpline, 3.0f, 6f)]
    public void A_curve_samples_its_interpolation_between_keys_and_holds_its_ends(CurveInterpolation interpolation, float time, float expected)
    {
        // In the middle of the two-second cubic span the values give (2 + 6) / 2 = 4 and the first
        // key's out-tangent adds 0.125 * 2 * 4 = 1, which makes 5. The last key's out-tangent of 9
        // leads nowhere and would show up if the groups were read in the wrong order.
        float[] values = interpolation == CurveInterpolation.CubicSpline
            ? [0, 0, 0, 2, 0, 0, 4, 0, 0, /* key 2 */ 0, 0, 0, 6, 0, 0, 9, 9, 9]
            : [2, 0, 0, 6, 0, 0];
        var curve = new TransformCurve("", AnimatedProperty.LocalPosition, interpolation, [1f, 3f], values);

        Assert.Equal(expected, curve.Evaluate(time).X, 4);
    }

    [Fact]
    public void A_rotation_curve_takes_the_shorter_way_between_keys_and_stays_normalised()
    {
        var from = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0f);
        // A negated quaternion is the same rotation, but its dot product with the first key is
        // negative. Blending without flipping the sign would go the long way and be at 135 degrees
        // half-way, not 45.
        var to = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var curve = new TransformCurve("", AnimatedProperty.LocalRotation, CurveInterpolation.Linear, [0f, 1f], [from.X, from.Y, from.Z, from.W, to.X, to.Y, to.Z, to.W]);

        var half = curve.EvaluateRotation(0.5f);

        Assert.Equal(1f, half.Length(), 4);
        // W is the cosine of half the angle. Its sign is dropped because either sign means the
        // same rotation.
        Assert.Equal(45f, MathF.Acos(Math.Abs(half.W)) * 2 * MathEx.Rad2Deg, 2);
    }

    /// <summary>
    /// Two scale keys need 2 * 3 = 6 values. The unordered row has that many, so its key order is
    /// its one fault.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0, "at least one key")]
    [InlineData(new[] { 1f, 0f }, 6, "comes before")]
    [InlineData(new[] { 0f, 1f }, 5, "need 6 values")]
    public void A_faulty_curve_is_refused_with_its_fault(float[] times, int valueCount, string fault)
    {
        var e = Assert.Throws<ArgumentException>(() => new TransformCurve("", AnimatedProperty.LocalScale, CurveInterpolation.Linear, times, new float[valueCount]));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_clip_lasts_as_long_as_its_longest_curve_and_samples_onto_the_paths_it_names()
    {
        using var f = new ClipFixture();
        f.walk.AddCurve(new TransformCurve("Bone", AnimatedProperty.LocalScale, CurveInterpolation.Step, [0f, 2f], [1, 1, 1, 3, 3, 3]));
        f.walk.AddCurve(new TransformCurve("Missing", AnimatedProperty.LocalScale, CurveInterpolation.Step, [0f], [2, 2, 2]));

        f.walk.SampleAnimation(f.actor, 0.5f);

        // The two-second scale curve stretches the clip from 1 s to 2 s, but position keys keep
        // their own times, so x is still 5 at 0.5 s. The step curve holds 1 until its key at 2 s,
        // and the path without an object is passed over.
        Assert.Equal(2f, f.walk.length);
        Assert.Equal(new Vector3(5, 0, 0), f.bone.localPosition);
        Assert.Equal(Vector3.One, f.bone.localScale);
    }
}
