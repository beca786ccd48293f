using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Bench.Navigation;

/// <summary>
/// "nav-quality": the benchmark maze's 1,000 path queries against the exact shortest path of each
/// (<see cref="MazeShortestPath"/>): how much longer our paths are on average, at the median, the 95th percentile
/// and at worst, and how many are more than 1 % longer. The query time itself is NavMeshBench's to measure.
/// </summary>
public static class PathQualityTool
{
    public const string CommandName = "nav-quality";

    public static int Run()
    {
        var instance = NavMesh.AddNavMeshData(BenchMeshes.BakeMaze());
        var exact = new MazeShortestPath();
        var path = new NavMeshPath();
        var corners = new Vector3[256];
        var excess = new List<double>();
        int partial = 0;
        var timer = Stopwatch.StartNew();
        foreach (var (start, goal) in BenchMeshes.RandomPairs(1000, seed: 1))
        {
            NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path);
            if (path.status != NavMeshPathStatus.PathComplete) partial++;
            if (path.cornerCount > corners.Length) corners = new Vector3[path.cornerCount];
            int count = path.GetCornersNonAlloc(corners);
            float length = 0f;
            for (int i = 1; i < count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
            float shortest = exact.Length(start, goal);
            excess.Add(shortest > 1e-3f ? (length - shortest) / shortest * 100.0 : 0.0);
        }
        timer.Stop();
        NavMesh.RemoveNavMeshData(instance);
        var sorted = excess.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sorted.Length} paths ({partial} partial): longer than the exact shortest path by {excess.Average():0.000} % on average, " +
            $"median {Percentile(sorted, 0.5):0.000} %, 95th percentile {Percentile(sorted, 0.95):0.000} %, worst {sorted[^1]:0.000} %; " +
            $"{sorted.Count(e => e > 1.0)} more than 1 % longer. ({timer.Elapsed.TotalMilliseconds:0} ms in all, untimed by design.)"));
        return 0;
    }

    private static double Percentile(double[] sorted, double fraction) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
}
