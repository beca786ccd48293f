// Navigation meshes: data assets of convex polygons with areas, added to and removed from one process-wide
// navigation system as instances, and the queries the map and walkers ask of it: the nearest mesh point within a
// radius over an area mask, and paths (A* over polygon adjacency, then the funnel) into reusable path objects.
// Relies only on System.Numerics; the data's file form is NavMeshDataCodec, shared by the content builder and client.

using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The navigation system. Queries run over every added instance; a path stays inside the instance its start lies
/// on (instances are not linked). Main thread only: queries reuse per-instance buffers.
/// </summary>
public static class NavMesh
{
    /// <summary>The area mask of every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How far from the mesh a path's start and goal may lie and still be taken as on it.</summary>
    public const float PathEndpointRadius = 2f;

    private static readonly List<(int Id, NavMeshGraph Graph)> s_instances = new();
    private static int s_nextId;

    /// <summary>Adds the data as a new instance; the same data may be added more than once.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.isDestroyed) throw new ArgumentException("The navigation data has been destroyed.", nameof(data));
        var instance = new NavMeshDataInstance(++s_nextId);
        s_instances.Add((instance.id, new NavMeshGraph(data)));
        return instance;
    }

    /// <summary>Removes the instance; an empty or already removed instance does nothing.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        if (instance.id == 0) return;
        int index = s_instances.FindIndex(entry => entry.Id == instance.id);
        if (index >= 0) s_instances.RemoveAt(index);
    }

    public static void RemoveAllNavMeshData() => s_instances.Clear();

    /// <summary>The nearest point on any instance within maxDistance of sourcePosition, over the area mask.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!TryFindNearest(sourcePosition, maxDistance, areaMask, out var graph, out int polygon, out var point, out float distance))
        {
            hit.position = new Vector3(float.PositiveInfinity);
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit.position = point;
        hit.distance = distance;
        hit.mask = graph.AreaMaskOf(polygon);
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// Calculates a path over the area mask into path: corners from the start to the goal, or, when the goal cannot
    /// be reached, to the reachable point nearest it (status partial). False, with the path cleared, when the start
    /// is farther than <see cref="PathEndpointRadius"/> from the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!TryFindNearest(sourcePosition, PathEndpointRadius, areaMask, out var graph, out int startPolygon, out var start, out _))
            return false;
        int goalPolygon = -1;
        var goal = targetPosition;
        if (graph.FindNearest(targetPosition, PathEndpointRadius, areaMask, out int found, out var onMesh, out _))
        {
            goalPolygon = found;
            goal = onMesh;
        }
        return graph.CalculatePath(start, startPolygon, goal, goalPolygon, areaMask, path);
    }

    internal static bool Contains(NavMeshDataInstance instance) => s_instances.Exists(entry => entry.Id == instance.id);

    internal static void Reset() => s_instances.Clear();

    private static bool TryFindNearest(Vector3 p, float maxDistance, int areaMask, out NavMeshGraph graph, out int polygon, out Vector3 point, out float distance)
    {
        graph = null!;
        polygon = -1;
        point = default;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f)) return false;
        foreach (var (_, candidate) in s_instances)
        {
            if (!candidate.FindNearest(p, MathF.Min(maxDistance, distance), areaMask, out int found, out var nearest, out float d)) continue;
            if (d >= distance && polygon >= 0) continue;
            graph = candidate;
            polygon = found;
            point = nearest;
            distance = d;
        }
        return polygon >= 0;
    }
}
