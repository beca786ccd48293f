namespace Tarn.Bench;

/// <summary>
/// A fixed background load inside the benchmark process: threads that only count in a loop, at normal priority,
/// until disposed. It stands in for busy neighbours on a shared machine, so that a figure taken "under load" can be
/// taken again anywhere with the same load instead of whatever the neighbours happen to run.
/// </summary>
public sealed class SpinningLoad : IDisposable
{
    private readonly Thread[] _threads;
    private volatile bool _stop;

    /// <param name="percentOfCores">How many spinning threads, as a share of the machine's cores (0 for none).</param>
    public SpinningLoad(int percentOfCores)
    {
        int count = Environment.ProcessorCount * percentOfCores / 100;
        _threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            _threads[i] = new Thread(Spin) { IsBackground = true, Name = "spinning load " + i };
            _threads[i].Start();
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var thread in _threads) thread.Join();
    }

    private void Spin()
    {
        long count = 0;
        while (!_stop) count++;
        GC.KeepAlive(count);
    }
}
