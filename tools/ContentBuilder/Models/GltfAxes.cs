using System.Numerics;

namespace Tarn.ContentBuilder.Models;

/// <summary>
/// glTF is right-handed with +z forward; the engine is left-handed with +z forward. Mirroring x maps one onto the
/// other and keeps a model that faces forward facing +z. A mirror also turns each triangle's front to the other
/// side, so the mesh import swaps two corners of every triangle.
/// </summary>
internal static class GltfAxes
{
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A rotation seen in the mirror: the same turn about the mirrored axis, the other way round.</summary>
    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public static Matrix4x4 Matrix(Matrix4x4 m) => s_mirror * m * s_mirror;
}
