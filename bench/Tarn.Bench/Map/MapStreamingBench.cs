using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench.Map;

/// <summary>
/// The demo map's streaming per frame: a follower crossing the 12 x 12 map corner to corner in 660 frames (22 block
/// changes, each recomputing the window, requesting its new blocks from the package and unloading one), and one
/// moving inside a single block (the steady state: nothing to request). Each against the same frames of the same host
/// and follower without the map; the difference is the map's streaming step and camera placement.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MapStreamingBench
{
    private const int CrossingFrames = 660;
    private const int InBlockFrames = 100;
    private static readonly Vector3 s_start = new(5, 0, 5), s_end = new(115, 0, 115), s_blockCentre = new(55, 0, 55);
    private MapBenchWorld? _world;
    private Transform? _follower;

    [GlobalSetup(Targets = [nameof(Crossing), nameof(InBlock)])]
    public void SetupWithMap()
    {
        _world = new MapBenchWorld("map-streaming", streaming: true);
        _follower = new GameObject("Follower").transform;
        var map = _world.InstantiateMap();
        map.m_Follower = _follower;
        // One crossing first, so every block template the crossings ask for is in the package's memory.
        Cross();
        _world.Host.RunUntil(() => false, 1);
    }

    [GlobalSetup(Targets = [nameof(CrossingWithoutMap), nameof(InBlockWithoutMap)])]
    public void SetupWithoutMap()
    {
        _world = new MapBenchWorld("map-streaming", streaming: true);
        _follower = new GameObject("Follower").transform;
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = CrossingFrames)]
    [BenchmarkCategory("crossing")]
    public void CrossingWithoutMap() => Cross();

    [Benchmark(OperationsPerInvoke = CrossingFrames)]
    [BenchmarkCategory("crossing")]
    public void Crossing() => Cross();

    [Benchmark(Baseline = true, OperationsPerInvoke = InBlockFrames)]
    [BenchmarkCategory("in one block")]
    public void InBlockWithoutMap() => Wander();

    [Benchmark(OperationsPerInvoke = InBlockFrames)]
    [BenchmarkCategory("in one block")]
    public void InBlock() => Wander();

    private void Cross()
    {
        var host = _world!.Host;
        for (int f = 0; f < CrossingFrames; f++)
        {
            _follower!.position = Vector3.Lerp(s_start, s_end, (f + 0.5f) / CrossingFrames);
            host.Step();
        }
    }

    // Round and round the middle of one block, never leaving it.
    private void Wander()
    {
        var host = _world!.Host;
        for (int f = 0; f < InBlockFrames; f++)
        {
            float angle = f * (MathF.Tau / InBlockFrames);
            _follower!.position = s_blockCentre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 3;
            host.Step();
        }
    }
}
