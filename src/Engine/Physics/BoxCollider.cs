/*
 * Tests rays against a box by moving them into the object's local space, where the box is
 * axis-aligned. Intersect and ComputeBounds use the matrices stored by Collider.Sync, so they see
 * the transform as of the last synchronisation.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A box of the given size around the centre, in the object's local space (so it turns and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 m_Size = Vector3.One;

    public Vector3 size
    {
        get => m_Size;
        set
        {
            m_Size = value;
            PhysicsWorld.MarkMoved();
        }
    }

    internal override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = Vector3.Transform(origin, worldToLocal) - center;
        // Left unnormalised so that distances stay in world units: at scale 2, a unit box hit from
        // world X -5 has local origin -2.5 and direction 0.5, giving (-0.5 + 2.5) / 0.5 = 4.
        var d = Vector3.TransformNormal(direction, worldToLocal);
        var half = size * 0.5f;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = MathF.Abs(half[i]);
            // Parallel to this pair of faces: the ray misses unless it already lies between them,
            // and dividing would be meaningless.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t0 = (-hi - oi) / di, t1 = (hi - oi) / di;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter)
            {
                enter = t0;
                // The last axis to be entered is the face that is hit.
                axis = i;
            }
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        // A negative enter means the ray starts inside the box or beyond it.
        if (axis < 0 || enter < 0f || enter > maxDistance) return false;
        var localNormal = Vector3.Zero;
        localNormal[axis] = d[axis] > 0f ? -1f : 1f;
        // The inverse transpose keeps the normal perpendicular to the face under uneven scaling.
        normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal)));
        distance = enter;
        return true;
    }

    private protected override bool HasVolume() => size.X != 0f && size.Y != 0f && size.Z != 0f;

    private protected override (Vector3 Min, Vector3 Max) ComputeBounds()
    {
        var half = size * 0.5f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int corner = 0; corner < 8; corner++)
        {
            // Each bit picks a side: corner 5 is +X, -Y, +Z.
            var local = center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            var world = Vector3.Transform(local, localToWorld);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        return (min, max);
    }
}
