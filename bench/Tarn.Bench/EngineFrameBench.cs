using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// One headless frame of 1,000 behaviours with an empty Update, against a plain loop of 1,000 virtual calls over an
/// array (the baseline), and against the same calls made to the 1,000 behaviours where they lie in memory, without the
/// state checks. The frame adds those checks and the fixed steps of a frame (clock, input, routines, async queue,
/// render pipeline, teardown).
/// </summary>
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
    private readonly EmptyBehaviour[] _behaviours = new EmptyBehaviour[Count];
    private string _dataPath = string.Empty;
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++) _plain[i] = new PlainEmpty();
        _dataPath = Directory.CreateTempSubdirectory("tarn-bench").FullName;
        _host = new EngineHost(EngineHostOptions.ForTests(_dataPath) with { logFileName = null });
        for (int i = 0; i < Count; i++) _behaviours[i] = new GameObject($"o{i}").AddComponent<EmptyBehaviour>();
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
    public void CallsOnTheBehaviours()
    {
        var behaviours = _behaviours;
        for (int i = 0; i < behaviours.Length; i++) behaviours[i].InvokeUpdate();
    }

    [Benchmark]
    public void HostStep() => _host!.Step();
}
