using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A skinned draw as <see cref="NullGraphics"/> recorded it: the renderer, its mesh, a copy of its joint matrices and
/// its world matrix. The recorder reuses its records, so one describes the frame it was recorded in.
/// </summary>
public sealed class SkinnedDraw
{
    internal SkinnedDraw()
    {
    }

    public SkinnedMeshRenderer renderer { get; private set; } = null!;

    public Mesh mesh { get; private set; } = null!;

    public Matrix4x4[] joints { get; private set; } = Array.Empty<Matrix4x4>();

    public Matrix4x4 localToWorld { get; private set; }

    internal void Record(SkinnedMeshRenderer drawn, Mesh drawnMesh, in Matrix4x4 world)
    {
        var source = drawn.jointMatrices;
        if (joints.Length != source.Length) joints = new Matrix4x4[source.Length];
        source.CopyTo(joints);
        (renderer, mesh, localToWorld) = (drawn, drawnMesh, world);
    }

    /// <summary>Where the vertex lands in the world with these joints, as the GPU skins it.</summary>
    public Vector3 SkinVertex(int index)
    {
        var v = mesh.vertices[index];
        var local = mesh.boneWeights.Length == 0 ? v : Skin(v, mesh.boneWeights[index], joints);
        return Vector3.Transform(local, localToWorld);
    }

    /// <summary>A vertex moved by the weighted sum of its bones' joint matrices; a bone without a joint counts as not moving.</summary>
    public static Vector3 Skin(Vector3 vertex, BoneWeight weight, ReadOnlySpan<Matrix4x4> joints) =>
        Joint(vertex, weight.boneIndex0, joints) * weight.weight0 + Joint(vertex, weight.boneIndex1, joints) * weight.weight1
        + Joint(vertex, weight.boneIndex2, joints) * weight.weight2 + Joint(vertex, weight.boneIndex3, joints) * weight.weight3;

    private static Vector3 Joint(Vector3 vertex, int bone, ReadOnlySpan<Matrix4x4> joints) =>
        (uint)bone < (uint)joints.Length ? Vector3.Transform(vertex, joints[bone]) : vertex;
}
