using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A renderer for character meshes: each vertex follows up to four of <see cref="bones"/> by its bone weights,
/// from the mesh's bind poses. Once per frame, before drawing, the engine computes one joint matrix per bone (bind
/// pose, then the bone's world matrix, then back into this renderer's space), which the backend skins with.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? m_Mesh;
    [SerializeField] private Transform?[] m_Bones = Array.Empty<Transform?>();
    [SerializeField] private Transform? m_RootBone;
    private Matrix4x4[] _joints = Array.Empty<Matrix4x4>();
    private int _jointsStamp = -1;

    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }

    /// <summary>A copy of the bones, one per bind pose of the mesh; setting takes a copy too.</summary>
    public Transform?[] bones
    {
        get => (Transform?[])m_Bones.Clone();
        set => m_Bones = value is null ? Array.Empty<Transform?>() : (Transform?[])value.Clone();
    }

    /// <summary>The top of the skeleton, for scripts and tools; skinning itself uses <see cref="bones"/>.</summary>
    public Transform? rootBone
    {
        get => m_RootBone;
        set => m_RootBone = value;
    }

    /// <summary>The mesh's bounds in the bind pose, in this renderer's space.</summary>
    public (Vector3 center, Vector3 extents) localBounds => m_Mesh?.bounds ?? (Vector3.Zero, Vector3.Zero);

    /// <summary>The bind-pose bounds in the world: the centre and half extents of the box around <see cref="localBounds"/>.</summary>
    public (Vector3 center, Vector3 extents) bounds
    {
        get
        {
            var (center, extents) = localBounds;
            var world = transform.localToWorldMatrix;
            var axes = new Vector3(
                Math.Abs(world.M11) * extents.X + Math.Abs(world.M21) * extents.Y + Math.Abs(world.M31) * extents.Z,
                Math.Abs(world.M12) * extents.X + Math.Abs(world.M22) * extents.Y + Math.Abs(world.M32) * extents.Z,
                Math.Abs(world.M13) * extents.X + Math.Abs(world.M23) * extents.Y + Math.Abs(world.M33) * extents.Z);
            return (Vector3.Transform(center, world), axes);
        }
    }

    /// <summary>The joint matrices of the last frame drawn, one per bone (identity for a missing bone).</summary>
    public ReadOnlySpan<Matrix4x4> jointMatrices => _joints;

    public override Mesh? GetMesh() => m_Mesh;

    /// <summary>
    /// Computes the joint matrices for the frame stamped <paramref name="stamp"/>, once; bone world matrices are
    /// shared through the transforms' cache of that stamp, so renderers of one skeleton compute each bone once.
    /// </summary>
    internal void UpdateJoints(int stamp)
    {
        if (_jointsStamp == stamp || m_Mesh is null) return;
        _jointsStamp = stamp;
        var bindposes = m_Mesh.bindposes;
        int count = Math.Min(m_Bones.Length, bindposes.Length);
        if (_joints.Length != count) _joints = new Matrix4x4[count];
        Matrix4x4.Invert(WorldOf(transform, stamp), out var toLocal);
        for (int i = 0; i < count; i++)
        {
            var bone = m_Bones[i];
            _joints[i] = bone is null || bone.isDestroyed ? Matrix4x4.Identity : bindposes[i] * WorldOf(bone, stamp) * toLocal;
        }
    }

    private static Matrix4x4 WorldOf(Transform t, int stamp)
    {
        if (t.worldCacheStamp == stamp) return t.worldCache;
        var world = t.parent is { } parent ? t.localMatrix * WorldOf(parent, stamp) : t.localMatrix;
        t.worldCache = world;
        t.worldCacheStamp = stamp;
        return world;
    }
}
