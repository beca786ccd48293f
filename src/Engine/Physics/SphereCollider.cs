/*
 * Tests a ray against a sphere using a world centre and radius that ComputeBounds caches from the
 * transform. Intersect reads only that cache, so bounds must be computed after a move or radius
 * change before a ray is tested.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A sphere around the centre; its world radius is the radius times the largest world scale component.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float m_Radius = 0.5f;

    private Vector3 _worldCenter;
    private float _worldRadius;

    public float radius
    {
        get => m_Radius;
        set
        {
            m_Radius = value;
            // Flags the world so its next EnsureSynced runs a sync even within an already synced
            // frame.
            PhysicsWorld.MarkMoved();
        }
    }

    internal override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - _worldCenter;
        // Solves t² + 2bt + c = 0, which presumes a unit direction. From (0,0,-3) along +z at a
        // unit sphere at the origin, b = -3, c = 8, the discriminant is 1 and t = 2.
        float b = Vector3.Dot(m, direction);
        float c = Vector3.Dot(m, m) - _worldRadius * _worldRadius;
        // An origin inside or on the sphere, or a ray heading away from it, counts as a miss.
        if (c <= 0f || b > 0f) return false;
        float discriminant = b * b - c;
        if (discriminant < 0f) return false;
        float t = -b - MathF.Sqrt(discriminant);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(origin + direction * t - _worldCenter);
        return true;
    }

    private protected override bool HasVolume() => radius > 0f;

    private protected override (Vector3 Min, Vector3 Max) ComputeBounds()
    {
        _worldCenter = Vector3.Transform(center, localToWorld);
        var scale = transform.lossyScale;
        _worldRadius = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var extent = new Vector3(_worldRadius);
        return (_worldCenter - extent, _worldCenter + extent);
    }
}
