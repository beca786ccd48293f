/*
 * Compares the engine's navigation queries with simple hand-written ones over the same baked maze.
 * Setup registers the mesh with NavMesh and also derives polygon neighbours and bounds from it,
 * which only the baselines read. PolygonAt turns a point into a polygon index and Flood spreads
 * from that polygon, while the engine benchmarks go through the static NavMesh, so Cleanup must
 * remove the registered instance. Times are per query.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench.Navigation;

/// <summary>
/// 1,000 path queries and 1,000 nearest-point queries on the 10,100-polygon maze, each against a baseline that
/// does the least such a query must: a breadth-first flood over the same polygon adjacency from the start's
/// polygon, and a scan of every polygon's bounds for the nearest point.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NavMeshBench
{
    private const int Queries = 1000;
    private readonly NavMeshPath _path = new();
    private (Vector3 Start, Vector3 Goal)[] _pairs = [];
    private NavMeshDataInstance _instance;
    private int[][] _neighbours = [];
    private Vector3[] _boundsMin = [];
    private Vector3[] _boundsMax = [];
    private int[] _queue = [];
    private int[] _seen = [];
    /// <summary>
    /// Number of the current flood. A polygon counts as visited when its _seen entry equals this,
    /// so _seen need not be cleared between floods; raising it before use keeps the initial zeros
    /// from matching.
    /// </summary>
    private int _stamp;

    [GlobalSetup]
    public void Setup()
    {
        var data = BenchMeshes.BakeMaze();
        _instance = NavMesh.AddNavMeshData(data);
        _pairs = BenchMeshes.RandomPairs(Queries, seed: 1);
        (_neighbours, _boundsMin, _boundsMax) = Adjacency(data);
        _queue = new int[data.polygonCount];
        _seen = new int[data.polygonCount];
    }

    [GlobalCleanup]
    public void Cleanup() => NavMesh.RemoveNavMeshData(_instance);

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    [BenchmarkCategory("path")]
    public int FloodFill()
    {
        int total = 0;
        foreach (var (start, _) in _pairs) total += Flood(PolygonAt(start));
        return total;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    [BenchmarkCategory("path")]
    public int CalculatePath()
    {
        int corners = 0;
        foreach (var (start, goal) in _pairs)
        {
            // The one path object is refilled by each query, so its corner count is read before
            // the next call.
            NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, _path);
            corners += _path.cornerCount;
        }
        return corners;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    [BenchmarkCategory("nearest")]
    public int ScanBoundsForNearest()
    {
        int found = 0;
        foreach (var (start, _) in _pairs) found += PolygonAt(start + new Vector3(0, 3, 0));
        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    [BenchmarkCategory("nearest")]
    public float SamplePosition()
    {
        float total = 0;
        foreach (var (start, _) in _pairs)
            if (NavMesh.SamplePosition(start + new Vector3(0, 3, 0), out var hit, 100f, NavMesh.AllAreas)) total += hit.distance;
        return total;
    }

    /// <summary>
    /// Scans every box for the smallest squared distance to p, which is 0 inside a box. The strict
    /// comparison keeps the lowest index on a tie, for instance on an edge two polygons share.
    /// </summary>
    private int PolygonAt(Vector3 p)
    {
        int best = 0;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < _boundsMin.Length; i++)
        {
            float sq = Vector3.DistanceSquared(Vector3.Clamp(p, _boundsMin[i], _boundsMax[i]), p);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Breadth-first search that returns how many polygons can be reached, the start included.
    /// Marking a polygon when it is queued, not when it is taken out, lets it enter once at most,
    /// so a queue of polygonCount entries is enough.
    /// </summary>
    private int Flood(int from)
    {
        _stamp++;
        int head = 0, tail = 0;
        _queue[tail++] = from;
        _seen[from] = _stamp;
        while (head < tail)
        {
            foreach (int next in _neighbours[_queue[head++]])
            {
                if (_seen[next] == _stamp) continue;
                _seen[next] = _stamp;
                _queue[tail++] = next;
            }
        }
        return tail;
    }

    private static (int[][] Neighbours, Vector3[] Min, Vector3[] Max) Adjacency(NavMeshData data)
    {
        var byEdge = new Dictionary<(int, int), List<int>>();
        var min = new Vector3[data.polygonCount];
        var max = new Vector3[data.polygonCount];
        for (int p = 0; p < data.polygonCount; p++)
        {
            var polygon = data.GetPolygon(p);
            min[p] = new Vector3(float.PositiveInfinity);
            max[p] = new Vector3(float.NegativeInfinity);
            for (int k = 0; k < polygon.Length; k++)
            {
                int a = polygon[k], b = polygon[(k + 1) % polygon.Length];
                // Ordering the two vertex indices gives both neighbours the same key, whichever
                // way each walks the edge: 7 to 3 and 3 to 7 both become (3, 7).
                var key = (Math.Min(a, b), Math.Max(a, b));
                if (!byEdge.TryGetValue(key, out var list)) byEdge[key] = list = new List<int>();
                list.Add(p);
                min[p] = Vector3.Min(min[p], data.vertices[a]);
                max[p] = Vector3.Max(max[p], data.vertices[a]);
            }
        }
        var neighbours = new List<int>[data.polygonCount];
        for (int p = 0; p < neighbours.Length; p++) neighbours[p] = new List<int>();
        // An edge with one polygon is a border and links nothing; only edges listed by exactly two
        // polygons join them, in both directions.
        foreach (var shared in byEdge.Values.Where(l => l.Count == 2))
        {
            neighbours[shared[0]].Add(shared[1]);
            neighbours[shared[1]].Add(shared[0]);
        }
        return (neighbours.Select(n => n.ToArray()).ToArray(), min, max);
    }
}
