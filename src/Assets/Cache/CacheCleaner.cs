/*
 * Sweeps the bundle, temp and manifest folders of a package cache against one manifest and returns
 * how many files it picked for removal. Clear builds the sets of names to keep, and RemoveWhere
 * applies a test for each folder.
 */
namespace Tarn.Assets;

/// <summary>Removes what the active manifest does not use: other bundles, their partial downloads, other manifests.</summary>
internal static class CacheCleaner
{
    public static int Clear(PackageCache cache, PackageManifest manifest)
    {
        var used = manifest.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        var manifestName = PackageManifest.FileNameOf(manifest.PackageName, manifest.PackageVersion);
        // The signature file is kept together with its manifest.
        var keptManifests = new HashSet<string>(StringComparer.Ordinal) { manifestName, manifestName + ".sig" };
        int removed = 0;
        removed += RemoveWhere(cache.BundleFolder, name => !used.Contains(name), cache);
        removed += RemoveWhere(cache.TempFolder, name => !used.Contains(BaseName(name)), cache);
        removed += RemoveWhere(cache.ManifestFolder, name => !keptManifests.Contains(name), cache);
        return removed;
    }

    /// <summary>
    /// Maps a partial download to its bundle, so "a.part" and "a.part.etag" both give "a" and stay
    /// while that bundle is in use. Other names come back unchanged.
    /// </summary>
    private static string BaseName(string tempName)
    {
        foreach (var suffix in new[] { ".part.etag", ".part" })
            if (tempName.EndsWith(suffix, StringComparison.Ordinal)) return tempName[..^suffix.Length];
        return tempName;
    }

    private static int RemoveWhere(string folder, Func<string, bool> unused, PackageCache cache)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (!unused(name)) continue;
            // Drops the verified mark too, since PackageCache.Check accepts a marked name without
            // looking at the disk.
            cache.Forget(name);
            PackageCache.DeleteQuietly(path);
            removed++;
        }
        return removed;
    }
}
