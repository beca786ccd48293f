using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Tarn.Engine;

namespace Tarn.Bench.Map;

/// <summary>
/// One frame of 1,000 walkers on the demo map's navigation mesh: 500 walking paths to random points (new paths are
/// calculated before each iteration, outside the measurement) and 500 following one of them each; against one frame
/// of 1,000 behaviours with an empty Update in the same kind of host. The walkers go at half a unit a second, so that
/// the 2,400 frames of an iteration (enough for the code to be fully compiled when measured) end before the walks do.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(2400)]
public class MapWalkerBench
{
    private const int Pairs = 500;
    private readonly Random _random = new(19);
    private readonly List<MapWalker> _leaders = new();
    private MapBenchWorld? _world;

    public class EmptyBehaviour : Behaviour
    {
        protected override void Update()
        {
        }
    }

    [GlobalSetup(Target = nameof(Walkers))]
    public void SetupWalkers()
    {
        _world = new MapBenchWorld("map-walkers", streaming: false);
        NavMesh.AddNavMeshData(MapBenchWorld.DemoGround());
        for (int i = 0; i < Pairs; i++)
        {
            var leader = Walker($"Leader{i}", RandomGround());
            var follower = Walker($"Follower{i}", leader.transform.position + new Vector3(2, 0, 2));
            follower.SetFollowTarget(leader, 1.5f, 3f);
            _leaders.Add(leader);
        }
        _world.Host.Step();
    }

    [GlobalSetup(Target = nameof(EmptyUpdates))]
    public void SetupEmpty()
    {
        _world = new MapBenchWorld("map-walkers", streaming: false);
        for (int i = 0; i < 2 * Pairs; i++) new GameObject($"o{i}").AddComponent<EmptyBehaviour>();
        _world.Host.Step();
    }

    [IterationSetup(Target = nameof(Walkers))]
    public void NewPaths()
    {
        foreach (var leader in _leaders)
        {
            var goal = RandomGround();
            leader.Move(goal.X, goal.Z);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyUpdates() => _world!.Host.Step();

    [Benchmark]
    public void Walkers() => _world!.Host.Step();

    private static MapWalker Walker(string name, Vector3 position)
    {
        var actor = new GameObject(name);
        actor.transform.position = position;
        var model = new GameObject(name + "Model");
        model.transform.SetParent(actor.transform, worldPositionStays: false);
        actor.AddComponent<ActorUI>().m_Objects = [model];
        var walker = actor.AddComponent<MapWalker>();
        walker.SetMoveSpeed(0.5f);
        return walker;
    }

    private Vector3 RandomGround()
    {
        while (true)
        {
            var p = new Vector3(_random.NextSingle() * 110, 0, _random.NextSingle() * 120);
            if (NavMesh.SamplePosition(p, out var hit, 0.5f, NavMesh.AllAreas)) return hit.position;
        }
    }
}
