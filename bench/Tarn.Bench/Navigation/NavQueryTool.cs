/*
 * Runs as a command of its own, apart from the benchmark runner, and ends by returning an exit
 * code: 0 on success, 1 when input is missing or cannot be read. Run parses the options and either
 * writes the maze files or loads a mesh and its queries and hands them to Measure. Measure
 * registers the mesh with the static NavMesh, has RunAll go through the pairs twice, and prints
 * figures from the second pass only.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Spectre.Console;
using Tarn.ContentBuilder.Navigation;
using Tarn.Engine;

namespace Tarn.Bench.Navigation;

/// <summary>
/// "nav-queries": runs nearest-point and path queries from a query file over a mesh (our NavMesh.asset, a ground
/// description or an OBJ file) and prints the median and 99th percentile of each and the mean corner count, so
/// the same mesh and queries can be run through other navigation libraries side by side. "--write-maze DIR"
/// writes the benchmark maze (as OBJ and asset) and its 1,000 query pairs.
/// </summary>
public static class NavQueryTool
{
    public const string CommandName = "nav-queries";

    /// <summary>
    /// Expects the arguments without the command name, which Program strips before calling.
    /// </summary>
    public static int Run(string[] args)
    {
        var mesh = new Option<FileInfo?>("--mesh") { Description = "NavMesh.asset, *.ground.json or .obj." };
        var queries = new Option<FileInfo?>("--queries") { Description = "One pair a line: start x y z goal x y z." };
        var radius = new Option<float>("--radius") { Description = "Search radius of the nearest-point queries.", DefaultValueFactory = _ => 100f };
        var writeMaze = new Option<DirectoryInfo?>("--write-maze") { Description = "Write maze.obj, NavMesh.asset and queries.txt there, then stop." };
        var command = new RootCommand("Time nearest-point and path queries over a navigation mesh.") { mesh, queries, radius, writeMaze };
        command.SetAction(parse =>
        {
            if (parse.GetValue(writeMaze) is { } folder) return WriteMaze(folder.FullName);
            if (parse.GetValue(mesh) is not { } meshFile || parse.GetValue(queries) is not { } queryFile)
            {
                Console.Error.WriteLine("error: --mesh and --queries are both needed (or --write-maze).");
                return 1;
            }
            // Bad files and malformed queries become a one-line message and exit code 1. Load runs
            // before ReadQueries, so with both files bad the mesh error is the one shown.
            try
            {
                return Measure(Load(meshFile.FullName), ReadQueries(queryFile.FullName), parse.GetValue(radius));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or NavBakeException or FormatException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        });
        return command.Parse(args).Invoke();
    }

    private static int WriteMaze(string folder)
    {
        Directory.CreateDirectory(folder);
        var data = BenchMeshes.BakeMaze();
        File.WriteAllText(Path.Combine(folder, "maze.obj"), BenchMeshes.FormatObj(data));
        File.WriteAllBytes(Path.Combine(folder, NavMeshBaker.AssetFileName), NavMeshDataCodec.Encode(data));
        // The count and seed match those of NavMeshBench, so the file holds the same pairs that
        // benchmark times.
        File.WriteAllText(Path.Combine(folder, "queries.txt"), BenchMeshes.FormatQueries(BenchMeshes.RandomPairs(1000, seed: 1)));
        Console.WriteLine($"Wrote maze.obj, {NavMeshBaker.AssetFileName} ({data.polygonCount} polygons) and queries.txt to {folder}.");
        return 0;
    }

    /// <summary>
    /// Source geometry, .obj or .json in any letter case, is baked first; any other extension is
    /// taken to be an already baked asset. Both ways end in the same decoder.
    /// </summary>
    private static NavMeshData Load(string path) =>
        path.EndsWith(".obj", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            ? NavMeshDataCodec.Decode(NavMeshBaker.BakeFile(path))
            : NavMeshDataCodec.Decode(File.ReadAllBytes(path), Path.GetFileName(path));

    private static List<(Vector3 Start, Vector3 Goal)> ReadQueries(string path)
    {
        var pairs = new List<(Vector3, Vector3)>();
        int line = 0;
        foreach (var text in File.ReadLines(path))
        {
            line++;
            // A null separator splits on any white space, and dropping empty parts lets columns be
            // padded with several spaces or tabs.
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Blank lines and lines starting with # are skipped after the line counter has moved,
            // so error messages give the true line number in the file.
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            if (parts.Length != 6) throw new FormatException($"{Path.GetFileName(path)}, line {line}: six numbers expected.");
            var n = parts.Select(p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
            pairs.Add((new Vector3(n[0], n[1], n[2]), new Vector3(n[3], n[4], n[5])));
        }
        return pairs;
    }

    private static int Measure(NavMeshData data, List<(Vector3 Start, Vector3 Goal)> pairs, float radius)
    {
        var instance = NavMesh.AddNavMeshData(data);
        var path = new NavMeshPath();
        // One untimed pass so that the timed one sees compiled code and warm caches.
        RunAll(pairs, radius, path, timed: false);
        var (nearest, paths, corners, partial, failed) = RunAll(pairs, radius, path, timed: true);
        NavMesh.RemoveNavMeshData(instance);

        var table = new Table().AddColumns("query", "count", "median (µs)", "99th percentile (µs)", "mean corners");
        table.AddRow("nearest point", nearest.Count.ToString(CultureInfo.InvariantCulture), Format(Percentile(nearest, 0.5)), Format(Percentile(nearest, 0.99)), "");
        table.AddRow("path", paths.Count.ToString(CultureInfo.InvariantCulture), Format(Percentile(paths, 0.5)), Format(Percentile(paths, 0.99)),
            Format(paths.Count == 0 ? 0 : corners / (double)paths.Count));
        AnsiConsole.Write(table);
        Console.WriteLine($"{data.polygonCount} polygons; {partial} partial paths; {failed} starts off the mesh.");
        return 0;
    }

    private static (List<double> Nearest, List<double> Paths, long Corners, int Partial, int Failed) RunAll(
        List<(Vector3 Start, Vector3 Goal)> pairs, float radius, NavMeshPath path, bool timed)
    {
        var nearest = new List<double>(pairs.Count * 2);
        var paths = new List<double>(pairs.Count);
        long corners = 0;
        int partial = 0, failed = 0;
        foreach (var (start, goal) in pairs)
        {
            // The middle timestamp ends the nearest-point interval and starts the path interval,
            // so the two calls are timed back to back; the bookkeeping comes after the last one
            // and is in neither.
            long t0 = Stopwatch.GetTimestamp();
            NavMesh.SamplePosition(start, out _, radius, NavMesh.AllAreas);
            long t1 = Stopwatch.GetTimestamp();
            bool found = NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path);
            long t2 = Stopwatch.GetTimestamp();
            if (!timed) continue;
            nearest.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
            paths.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds);
            corners += path.cornerCount;
            // A false result counts as failed only, so partial paths are counted among the found
            // ones. Corners are summed for both.
            if (!found) failed++;
            else if (path.status == NavMeshPathStatus.PathPartial) partial++;
        }
        return (nearest, paths, corners, partial, failed);
    }

    /// <summary>
    /// Nearest-rank percentile without interpolation: with 4 values the median is index ceil(0.5 *
    /// 4) - 1 = 1, the lower middle one, and with 10 values the 99th percentile is index 9, the
    /// largest. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, double fraction)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
    }

    private static string Format(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
