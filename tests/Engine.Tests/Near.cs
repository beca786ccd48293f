using System.Numerics;

namespace Tarn.Engine.Tests;

/// <summary>Equality of vectors within a tolerance, with both values in the message.</summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 0.01f)
    {
        if (Vector3.Distance(expected, actual) > tolerance) Assert.Fail($"Expected {expected}, got {actual}.");
    }
}
