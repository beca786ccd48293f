namespace Tarn.ContentBuilder.Package;

/// <summary>
/// The files of one build, given whole before anything is written: the changed ones are written into a staging folder
/// beside the output, and only once all of them are there moved into place, in the order given (each package folder's
/// version file last). A build that fails on the way leaves the output as it was, so a server never serves a broken
/// or half-written build; a file that already holds its bytes is left alone and counts as reused.
/// </summary>
internal sealed class StagedOutput(string output)
{
    public const string StagingFolder = ".staging";

    private readonly List<(string Path, byte[] Bytes)> _files = new();

    /// <summary>Adds a file at a path relative to the output folder.</summary>
    public void Add(string relativePath, byte[] bytes) => _files.Add((relativePath, bytes));

    /// <summary>Writes and moves the changed files into place; returns the relative paths of those written.</summary>
    public IReadOnlySet<string> Commit(IBuildProgress progress)
    {
        var staging = Path.Combine(output, StagingFolder);
        DeleteStaging(staging);
        progress.Begin("Writing", _files.Count);
        var changed = new List<(string Path, byte[] Bytes)>();
        try
        {
            foreach (var file in _files)
            {
                if (!IsInPlace(file.Path, file.Bytes))
                {
                    Write(Path.Combine(staging, file.Path), file.Bytes);
                    changed.Add(file);
                }
                progress.Advance();
            }
            foreach (var file in changed) MoveIntoPlace(Path.Combine(staging, file.Path), Path.Combine(output, file.Path));
        }
        finally
        {
            DeleteStaging(staging);
        }
        return changed.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
    }

    private bool IsInPlace(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(output, relativePath);
        return File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void MoveIntoPlace(string staged, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Move(staged, target, overwrite: true);
    }

    private static void DeleteStaging(string staging)
    {
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
    }
}
