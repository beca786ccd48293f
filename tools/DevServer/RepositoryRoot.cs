namespace Tarn.DevServer;

/// <summary>Finds the repository root (the folder holding Tarn.sln) above the running program or the current folder.</summary>
public static class RepositoryRoot
{
    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tarn.sln"))) return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
