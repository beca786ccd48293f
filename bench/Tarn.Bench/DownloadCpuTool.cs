using System.Diagnostics;
using System.Globalization;

namespace Tarn.Bench;

/// <summary>
/// "download-cpu": the processor time one run of each of DownloaderBench's rows takes, alone on the machine (the
/// process's time before and after each run; the DevServer serving the files is part of the process, the same for
/// every row). Beside a load that takes every core the process gets a fixed share of the machine, so there a row's
/// time against the plain download's follows its processor time against the plain download's. The rows take turns
/// in rounds, so that each round sees the same state of the process; naming rows (plain, downloader, peer, write,
/// hash) runs only those.
/// </summary>
public static class DownloadCpuTool
{
    public const string CommandName = "download-cpu";

    // As in the benchmark: the moved-aside caches are deleted after every 16 runs, outside the measured time.
    private const int RunsBetweenCleanups = 16;
    private const int WarmupRuns = 2 * RunsBetweenCleanups;
    private const int RunsPerRound = 6 * RunsBetweenCleanups;
    private const int Rounds = 3;

    public static int Run(string[] rowKeys)
    {
        var bench = new DownloaderBench { LoadPercentOfCores = 0 };
        bench.Setup();
        try
        {
            var rows = Rows(bench).Where(row => rowKeys.Length == 0 || rowKeys.Contains(row.Key)).ToArray();
            foreach (var (_, _, step) in rows) Repeat(bench, step, WarmupRuns);
            for (int round = 1; round <= Rounds; round++)
                foreach (var (_, name, step) in rows) Report(round, name, Repeat(bench, step, RunsPerRound));
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    private static (string Key, string Name, Action Step)[] Rows(DownloaderBench bench) =>
    [
        ("plain", "plain HttpClient, 10 at once, to Stream.Null", () => bench.PlainHttpClientTenAtOnce().GetAwaiter().GetResult()),
        ("downloader", "package downloader, 10 transfers", () => bench.PackageDownloaderTenTransfers()),
        ("peer", "peer: plain HttpClient, hashed, written, renamed", () => bench.PlainHttpClientHashedWrittenRenamed().GetAwaiter().GetResult()),
        ("write", "only writing the files, 10 at once", bench.WriteOnlyTenAtOnce),
        ("hash", "only hashing the files, 10 at once", bench.HashOnlyTenAtOnce),
    ];

    /// <summary>Processor and wall time of one run, averaged over <paramref name="runs"/>.</summary>
    private static (double CpuMs, double WallMs) Repeat(DownloaderBench bench, Action step, int runs)
    {
        using var process = Process.GetCurrentProcess();
        TimeSpan cpu = TimeSpan.Zero, wall = TimeSpan.Zero;
        for (int i = 0; i < runs; i++)
        {
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            long started = Stopwatch.GetTimestamp();
            step();
            wall += Stopwatch.GetElapsedTime(started);
            process.Refresh();
            cpu += process.TotalProcessorTime - cpuBefore;
            if ((i + 1) % RunsBetweenCleanups == 0) bench.EmptyTrash();
        }
        return (cpu.TotalMilliseconds / runs, wall.TotalMilliseconds / runs);
    }

    private static void Report(int round, string name, (double CpuMs, double WallMs) run) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}  {name,-50} {run.CpuMs,7:F1} ms processor  {run.WallMs,6:F2} ms wall  a run"));
}
