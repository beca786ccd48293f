using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// Runs the per-frame steps of running operations on the main thread, at most for the time slice a frame gives them;
/// what does not fit waits for the next frame, starting where this frame stopped.
/// </summary>
internal static class OperationSystem
{
    private static readonly List<PackageOperation> s_running = new();
    private static int s_cursor;

    public static long MaxTimeSliceMilliseconds { get; set; } = long.MaxValue;

    public static int RunningCount => s_running.Count;

    public static void Add(PackageOperation operation)
    {
        AssetSystem.EnsureDriver();
        s_running.Add(operation);
    }

    public static void Update()
    {
        s_running.RemoveAll(static o => o.IsDone);
        if (s_running.Count == 0) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            var operation = s_running[(s_cursor + i) % count];
            if (operation.IsDone) continue;
            try
            {
                operation.OnUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            if (clock.ElapsedMilliseconds >= MaxTimeSliceMilliseconds)
            {
                s_cursor = (s_cursor + i + 1) % count;
                return;
            }
        }
        s_cursor = 0;
    }

    public static void Clear()
    {
        s_running.Clear();
        s_cursor = 0;
    }
}
