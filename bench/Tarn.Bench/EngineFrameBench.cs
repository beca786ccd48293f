/*
 * Compares the cost of stepping an engine host full of do-nothing behaviours with calling the same
 * number of empty virtual methods from an array. Setup fills both sides with Count objects, so the
 * difference between the two results is what the engine adds per frame.
 */
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>One headless frame of 1,000 behaviours with an empty Update, against a plain loop of 1,000 virtual calls.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private const int Count = 1000;

    public class EmptyBehaviour : Behaviour
    {
        protected override void Update()
        {
        }
    }

    public abstract class PlainBase
    {
        public abstract void Update();
    }

    public sealed class PlainEmpty : PlainBase
    {
        public override void Update()
        {
        }
    }

    private readonly PlainBase[] _plain = new PlainBase[Count];
    private string _dataPath = string.Empty;
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++) _plain[i] = new PlainEmpty();
        _dataPath = Directory.CreateTempSubdirectory("tarn-bench").FullName;
        _host = new EngineHost(EngineHostOptions.ForTests(_dataPath) with { logFileName = null });
        // The host is created first because these objects are meant to live in it.
        for (int i = 0; i < Count; i++) new GameObject($"o{i}").AddComponent<EmptyBehaviour>();
        // One frame runs here so that first-frame work on the new components stays out of the
        // measurement.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        // The local copy lets the JIT drop the bounds check in the loop.
        var plain = _plain;
        for (int i = 0; i < plain.Length; i++) plain[i].Update();
    }

    [Benchmark]
    public void HostStep() => _host!.Step();
}
