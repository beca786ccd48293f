using System.Numerics;

namespace Tarn.Engine;

/// <summary>Small geometric helpers of the navigation queries; the ground plane is x/z.</summary>
internal static class NavGeometry
{
    /// <summary>Twice the signed area of a, b, c on the ground plane: positive when c lies to the left of a to b
    /// (counter-clockwise with x to the right and z upward).</summary>
    public static float Cross2(Vector3 a, Vector3 b, Vector3 c) =>
        (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    /// <summary>Twice the signed area of a polygon on the ground plane: positive when it runs counter-clockwise.</summary>
    public static float SignedArea(ReadOnlySpan<Vector3> vertices, IReadOnlyList<int> polygon)
    {
        float area = 0f;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = vertices[polygon[i]];
            var b = vertices[polygon[(i + 1) % polygon.Count]];
            area += a.X * b.Z - b.X * a.Z;
        }
        return area;
    }

    /// <summary>
    /// The test navigation data applies to every polygon, which the content builder also uses to decide what to cut:
    /// the polygon has area, and every vertex lies on or to the inner side of every edge (ruling out star shapes).
    /// </summary>
    public static bool IsConvex(ReadOnlySpan<Vector3> vertices, IReadOnlyList<int> polygon)
    {
        float signedArea = SignedArea(vertices, polygon);
        // Finite coordinates far enough apart overflow the area to infinity or NaN, which has no sign to test against.
        if (!float.IsFinite(signedArea) || MathF.Abs(signedArea) < 1e-8f) return false;
        float sign = MathF.Sign(signedArea);
        int n = polygon.Count;
        for (int i = 0; i < n; i++)
        {
            var a = vertices[polygon[i]];
            var b = vertices[polygon[(i + 1) % n]];
            for (int k = 0; k < n; k++)
                if (Cross2(a, b, vertices[polygon[k]]) * sign < -1e-6f) return false;
        }
        return true;
    }

    public static bool SameGroundPoint(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    /// <summary>The point of triangle a, b, c nearest to p (in three dimensions).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }
}
