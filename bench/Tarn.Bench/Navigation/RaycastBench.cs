/*
 * Times the same rays against the same colliders by two routes in Physics, one indexed and one
 * not. Setup starts an engine host, scatters boxes and spheres from a fixed seed and stores the
 * rays; both benchmarks then share the rays and one hit buffer, and only sum the hit counts. The
 * host lives until Cleanup, which disposes it before deleting its data folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench.Navigation;

/// <summary>100 rays across a field of 5,000 boxes and spheres: through the bounding volume hierarchy, and testing
/// every collider (the baseline).</summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private const int Colliders = 5000;
    private const int Rays = 100;
    private readonly RaycastHit[] _hits = new RaycastHit[256];
    private readonly List<(Vector3 Origin, Vector3 Direction)> _rays = new();
    private EngineHost _host = null!;
    private string _data = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _data = BenchFolders.Fresh("raycast");
        _host = new EngineHost(EngineHostOptions.ForTests(_data) with { logFileName = null });
        var random = new Random(2);
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject($"c{i}");
            go.transform.position = new Vector3(Next(random, 200), Next(random, 5), Next(random, 200));
            if (i % 2 == 0) go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
            else go.AddComponent<SphereCollider>();
        }
        for (int i = 0; i < Rays; i++)
        {
            // Rays start at height 30, above collider centres between -5 and 5, and point down
            // with a random slant.
            var origin = new Vector3(Next(random, 200), 30, Next(random, 200));
            _rays.Add((origin, new Vector3(Next(random, 1), -1, Next(random, 1))));
        }
        // Colliders were placed by writing to transforms, so the positions are pushed to the
        // physics side here, before any ray is timed.
        Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        BenchFolders.Delete(_data);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int EveryCollider()
    {
        int hits = 0;
        foreach (var (origin, direction) in _rays) hits += Physics.RaycastWithoutIndex(origin, direction, _hits, 100f, Physics.AllLayers);
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int BoundingVolumeHierarchy()
    {
        int hits = 0;
        foreach (var (origin, direction) in _rays) hits += Physics.RaycastNonAlloc(origin, direction, _hits, 100f);
        return hits;
    }

    /// <summary>
    /// Maps [0, 1) to [-extent, extent): a draw of 0.25 with extent 200 gives -100.
    /// </summary>
    private static float Next(Random random, float extent) => (float)(random.NextDouble() * 2 - 1) * extent;
}
