/*
 * Times point lookups against building outlines held as parallel start, end and queue arrays.
 * Setup generates them from a fixed seed, so runs share the same segments and points; both
 * benchmarks then go through the same 100 points and report time per point.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;

namespace Tarn.Bench.Navigation;

/// <summary><c>MaskData.GetQueue</c> over 2,000 baked segments (200 buildings of 10 segments), against a loop that
/// only reads every segment's start once.</summary>
[MemoryDiagnoser]
public class MaskQueueBench
{
    private const int Points = 100;
    private MaskData _data = new();
    private Vector2[] _points = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(4);
        var starts = new List<Vector2>();
        var ends = new List<Vector2>();
        var queues = new List<int>();
        for (int building = 0; building < 200; building++)
        {
            float x = (float)random.NextDouble() * 500, z = (float)random.NextDouble() * 500;
            for (int s = 0; s < 10; s++)
            {
                // Consecutive segments join end to end in a zigzag: segment 2 runs from (x+2, z+2)
                // to (x+3, z), where segment 3 starts.
                starts.Add(new Vector2(x + s, z + s % 3));
                ends.Add(new Vector2(x + s + 1, z + (s + 1) % 3));
                // Queue values are odd, from 2001 to 2099, and repeat every 50 buildings:
                // buildings 3 and 53 both get 2007.
                queues.Add(2001 + 2 * (building % 50));
            }
        }
        _data = new MaskData { m_Start = starts.ToArray(), m_End = ends.ToArray(), m_Queue = queues.ToArray() };
        _points = Enumerable.Range(0, Points).Select(_ => new Vector2((float)random.NextDouble() * 510, (float)random.NextDouble() * 510)).ToArray();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Points)]
    public float ReadEverySegment()
    {
        float total = 0;
        foreach (var _ in _points)
            foreach (var s in _data.m_Start) total += s.X;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public int GetQueue()
    {
        int total = 0;
        foreach (var p in _points) total += _data.GetQueue(p.X, p.Y);
        return total;
    }
}
