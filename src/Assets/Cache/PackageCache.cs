using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tarn.Assets;

/// <summary>
/// The download cache of one package: {cacheRoot}/{package}/ with bundles/, manifests/, temp/ and state.json (the
/// active version and the highest manifest sequence accepted). Every file is written to a temporary name (or, on
/// Linux, without a name) first and only then given its own, so a killed process leaves either the old file or the
/// new one. A file counts as verified only after its size and SHA-256 matched in this process.
/// </summary>
internal sealed class PackageCache
{
    private readonly ConcurrentDictionary<string, byte> _verified = new(StringComparer.Ordinal);

    public PackageCache(string cacheRoot, string packageName)
    {
        Root = Path.Combine(cacheRoot, packageName);
        BundleFolder = Path.Combine(Root, "bundles");
        ManifestFolder = Path.Combine(Root, "manifests");
        TempFolder = Path.Combine(Root, "temp");
        StatePath = Path.Combine(Root, "state.json");
    }

    public string Root { get; }

    public string BundleFolder { get; }

    public string ManifestFolder { get; }

    public string TempFolder { get; }

    private string StatePath { get; }

    public string BundlePath(string fileName) => Path.Combine(BundleFolder, CheckedName(fileName));

    public string TempPath(string fileName) => Path.Combine(TempFolder, CheckedName(fileName) + ".part");

    /// <summary>
    /// Where a file that is written whole goes before it is renamed into place, when it cannot be written without a
    /// name: beside it in the bundle folder, under a name no bundle can have ('~' is not allowed in one).
    /// </summary>
    public string StorePath(string fileName) => Path.Combine(BundleFolder, CheckedName(fileName) + "~part");

    public string ManifestPath(string fileName) => Path.Combine(ManifestFolder, CheckedName(fileName));

    public bool IsVerified(string fileName) => _verified.ContainsKey(fileName);

    public void MarkVerified(string fileName) => _verified[fileName] = 0;

    public void Forget(string fileName) => _verified.TryRemove(fileName, out _);

    /// <summary>Checks a cached bundle at the given level; a file that fails is deleted so it is downloaded again.</summary>
    public bool Check(BundleInfo bundle, CacheVerifyLevel level)
    {
        if (IsVerified(bundle.FileName)) return true;
        var path = BundlePath(bundle.FileName);
        var file = new FileInfo(path);
        if (!file.Exists) return false;
        bool ok = level switch
        {
            CacheVerifyLevel.Low => true,
            CacheVerifyLevel.Middle => file.Length == bundle.Size,
            _ => file.Length == bundle.Size && HashOf(path) == bundle.Hash,
        };
        if (!ok)
        {
            DeleteQuietly(path);
            return false;
        }
        if (level == CacheVerifyLevel.High) MarkVerified(bundle.FileName);
        return true;
    }

    /// <summary>Whether the file is in the cache now; a file removed from outside is noticed even when it was verified.</summary>
    public bool Exists(BundleInfo bundle)
    {
        if (File.Exists(BundlePath(bundle.FileName))) return true;
        Forget(bundle.FileName);
        return false;
    }

    public CacheState ReadState()
    {
        try
        {
            if (!File.Exists(StatePath)) return new CacheState(null, long.MinValue);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(StatePath));
            var root = doc.RootElement;
            var version = root.TryGetProperty("activeVersion", out var v) ? v.GetString() : null;
            long sequence = root.TryGetProperty("lastSequence", out var s) ? s.GetInt64() : long.MinValue;
            return new CacheState(FileNames.IsValidVersion(version) ? version : null, sequence);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or FormatException)
        {
            // A damaged state file only loses the active version; the sequence guard restarts from the built-in manifest.
            return new CacheState(null, long.MinValue);
        }
    }

    public void WriteState(CacheState state)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (state.ActiveVersion is not null) json.WriteString("activeVersion", state.ActiveVersion);
            json.WriteNumber("lastSequence", state.LastSequence);
            json.WriteEndObject();
        }
        WriteAtomic(StatePath, buffer.ToArray());
    }

    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static string HashOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Fails with the folder and the cause when nothing can be written into the cache (a read-only or full data
    /// folder, or a path through a file), so that this is reported as what it is before any download starts.
    /// </summary>
    public void RequireWritable()
    {
        var probe = Path.Combine(Root, "write-check-" + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(Root);
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder cannot be written: {Root}: {e.Message}", e);
        }
    }

    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string CheckedName(string fileName) =>
        FileNames.IsPlainFileName(fileName) ? fileName : throw new ManifestException($"Refused a file name that is not a plain file name: {fileName}");
}
