// Ray casts against box and sphere colliders on scene objects, filtered by the objects' layers. Colliders register
// while enabled; a bounding volume hierarchy over their world bounds keeps a ray over thousands of them cheap.
// Relies on the engine's objects, transforms and frame counter; nothing is simulated (no bodies, no contacts).

using System.Numerics;

namespace Tarn.Engine;

/// <summary>Ray queries over every enabled collider of an active object. Main thread only.</summary>
public static class Physics
{
    /// <summary>The layer mask of every layer.</summary>
    public const int AllLayers = -1;

    private static readonly List<RaycastHit> s_hits = new(64);
    private static readonly Comparison<RaycastHit> s_byDistance = static (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>Every collider hit along the ray within maxDistance whose object's layer is in the mask, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        int count = Collect(origin, direction, maxDistance, layerMask, useTree: true);
        return count == 0 ? [] : s_hits.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/>, into the caller's array: the nearest hits, as many as fit; returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        int count = Math.Min(Collect(origin, direction, maxDistance, layerMask, useTree: true), results.Length);
        s_hits.CopyTo(0, results, 0, count);
        return count;
    }

    /// <summary>The nearest hit along the ray, if any.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (Collect(origin, direction, maxDistance, layerMask, useTree: true) == 0) return false;
        hit = s_hits[0];
        return true;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    /// <summary>Makes ray casts see every transform as it is now, without waiting for the next frame.</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync();

    /// <summary>The same query as <see cref="RaycastNonAlloc"/> testing every collider, for measuring the tree against.</summary>
    internal static int RaycastWithoutIndex(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        int count = Math.Min(Collect(origin, direction, maxDistance, layerMask, useTree: false), results.Length);
        s_hits.CopyTo(0, results, 0, count);
        return count;
    }

    internal static void Reset() => PhysicsWorld.Reset();

    private static int Collect(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool useTree)
    {
        s_hits.Clear();
        if (direction.LengthSquared() < 1e-12f || !(maxDistance >= 0f)) return 0;
        PhysicsWorld.EnsureSynced();
        var unit = Vector3.Normalize(direction);
        var visitor = new HitCollector(origin, unit, maxDistance, layerMask, s_hits);
        PhysicsWorld.Query(origin, unit, maxDistance, useTree, ref visitor);
        s_hits.Sort(s_byDistance);
        return s_hits.Count;
    }

    private readonly struct HitCollector(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> hits) : IColliderVisitor
    {
        public void Visit(Collider collider)
        {
            if (((1 << collider.gameObject.layer) & layerMask) == 0) return;
            if (!collider.Intersect(origin, direction, maxDistance, out float distance, out var normal)) return;
            hits.Add(new RaycastHit(origin + direction * distance, normal, distance, collider));
        }
    }
}
