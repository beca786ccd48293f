using System.Numerics;

namespace Tarn.Bench.Navigation;

/// <summary>
/// The exact shortest path on the ground of <see cref="BenchMeshes"/>: the walls are rectangles, so the shortest
/// path from a point to another bends only at wall corners, and Dijkstra over the visibility graph of those corners
/// (with the two points) finds its length.
/// </summary>
public sealed class MazeShortestPath
{
    private readonly (float MinX, float MaxX, float MinZ, float MaxZ)[] _walls;
    private readonly Vector2[] _corners;
    private readonly float[,] _between;

    public MazeShortestPath()
    {
        var walls = new List<(float, float, float, float)>();
        var corners = new List<Vector2>();
        for (int x = 10; x < BenchMeshes.Width; x += 10)
        {
            bool gapNear = x / 10 % 2 == 0;
            float minZ = gapNear ? 10 : 0, maxZ = gapNear ? BenchMeshes.Depth : BenchMeshes.Depth - 10;
            walls.Add((x, x + 1, minZ, maxZ));
            float tip = gapNear ? minZ : maxZ;
            corners.Add(new Vector2(x, tip));
            corners.Add(new Vector2(x + 1, tip));
        }
        _walls = walls.ToArray();
        _corners = corners.ToArray();
        _between = new float[_corners.Length, _corners.Length];
        for (int i = 0; i < _corners.Length; i++)
            for (int j = 0; j < _corners.Length; j++)
                _between[i, j] = Visible(_corners[i], _corners[j]) ? Vector2.Distance(_corners[i], _corners[j]) : float.PositiveInfinity;
    }

    public float Length(Vector3 start, Vector3 goal)
    {
        var from = new Vector2(start.X, start.Z);
        var to = new Vector2(goal.X, goal.Z);
        if (Visible(from, to)) return Vector2.Distance(from, to);
        int n = _corners.Length;
        var distance = new float[n];
        var done = new bool[n];
        for (int i = 0; i < n; i++) distance[i] = Visible(from, _corners[i]) ? Vector2.Distance(from, _corners[i]) : float.PositiveInfinity;
        float best = float.PositiveInfinity;
        for (int round = 0; round < n; round++)
        {
            int next = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && (next < 0 || distance[i] < distance[next])) next = i;
            if (next < 0 || float.IsPositiveInfinity(distance[next]) || distance[next] >= best) break;
            done[next] = true;
            if (Visible(_corners[next], to)) best = MathF.Min(best, distance[next] + Vector2.Distance(_corners[next], to));
            for (int i = 0; i < n; i++)
                distance[i] = MathF.Min(distance[i], distance[next] + _between[next, i]);
        }
        return best;
    }

    // A segment is blocked when a stretch of it of some length runs through the inside of a wall; running along a
    // wall's side or touching its corner is allowed.
    private bool Visible(Vector2 a, Vector2 b)
    {
        foreach (var wall in _walls)
        {
            float t0 = 0f, t1 = 1f;
            var d = b - a;
            if (!Clip(-d.X, a.X - wall.MinX, ref t0, ref t1) || !Clip(d.X, wall.MaxX - a.X, ref t0, ref t1) ||
                !Clip(-d.Y, a.Y - wall.MinZ, ref t0, ref t1) || !Clip(d.Y, wall.MaxZ - a.Y, ref t0, ref t1))
                continue;
            if ((t1 - t0) * d.Length() < 1e-4f) continue;
            var middle = a + d * ((t0 + t1) * 0.5f);
            const float inside = 1e-4f;
            if (middle.X > wall.MinX + inside && middle.X < wall.MaxX - inside && middle.Y > wall.MinZ + inside && middle.Y < wall.MaxZ - inside)
                return false;
        }
        return true;
    }

    // One side of Liang-Barsky clipping: keeps the part of the segment where p * t <= q.
    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float t = q / p;
        if (p < 0f)
        {
            if (t > t1) return false;
            t0 = MathF.Max(t0, t);
        }
        else
        {
            if (t < t0) return false;
            t1 = MathF.Min(t1, t);
        }
        return true;
    }
}
