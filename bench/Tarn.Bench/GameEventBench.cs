/*
 * Compares the static GameEvent bus with a plain multicast delegate. Setup registers the same
 * listeners with both for each Listeners value, and the benchmarks then send one shared message.
 * The bus is static, so it is cleared before and after.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Tarn.Bench;

/// <summary>One send on the bus to N listeners, against invoking a multicast delegate of the same N targets.</summary>
[MemoryDiagnoser]
public class GameEventBench
{
    private sealed class Counter
    {
        public int Count;

        public void Handle(IEventMessage message) => Count++;
    }

    private sealed class Tick : IEventMessage;

    private readonly Tick _message = new();
    private Action<IEventMessage>? _multicast;

    [Params(1, 10, 100)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GameEvent.ClearAll();
        // Without this reset, += would extend the list of an earlier setup.
        _multicast = null;
        for (int i = 0; i < Listeners; i++)
        {
            // Each listener has its own Counter, giving N distinct targets.
            Action<IEventMessage> listener = new Counter().Handle;
            GameEvent.AddListener<Tick>(listener);
            _multicast += listener;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => GameEvent.ClearAll();

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => _multicast!(_message);

    [Benchmark]
    public void GameEventSendMessage() => GameEvent.SendMessage(_message);
}
