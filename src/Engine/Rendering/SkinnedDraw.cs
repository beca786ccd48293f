using System.Numerics;

namespace Tarn.Engine;

/// <summary>A skinned draw as <see cref="NullGraphics"/> recorded it: the renderer, its mesh, a copy of its joint matrices and its world matrix.</summary>
public sealed record SkinnedDraw(SkinnedMeshRenderer renderer, Mesh mesh, Matrix4x4[] joints, Matrix4x4 localToWorld)
{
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
