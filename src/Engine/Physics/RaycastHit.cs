using System.Numerics;

namespace Tarn.Engine;

/// <summary>One collider hit by a ray: where, the surface normal there, how far along the ray, and what.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Transform transform => collider.transform;
}
