namespace Tarn.Bench;

/// <summary>
/// One data folder per benchmark class, emptied when a run starts and removed when it ends, so that runs which were
/// cut short leave nothing behind for the next one to pile onto (the downloads alone write 50 MB per invocation).
/// </summary>
public static class BenchFolders
{
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "tarn-bench");

    public static string Fresh(string name)
    {
        var path = Path.Combine(Root, name, "data");
        Delete(path);
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Delete(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }
}
