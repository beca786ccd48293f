/*
 * Tests when a cached bundle that was spoiled or deleted on disk is noticed and downloaded again.
 * The theory runs two test beds over one data folder: the first fills the cache, Spoil damages the
 * file, and the second starts at the verify level under test and then loads an asset from the
 * bundle. The other test deletes the file while a single package stays in use.
 */
using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>A cached file damaged between two runs, checked at each verify level when the next run starts and when it is used.</summary>
public sealed class CacheCheckTests
{
    /// <summary>
    /// Truncated changes the file's length, while ByteChanged keeps the length and alters only the
    /// content; that difference is what tells the Middle level from High in the cases below.
    /// </summary>
    public enum Damage
    {
        None,
        Truncated,
        ByteChanged,
    }

    // What the level lets through stays listed as cached; its first use still checks it whole and fetches it again.
    public static TheoryData<CacheVerifyLevel, Damage, bool> LevelCases => new()
    {
        { CacheVerifyLevel.Low, Damage.Truncated, false },
        { CacheVerifyLevel.Middle, Damage.Truncated, true },
        { CacheVerifyLevel.Middle, Damage.ByteChanged, false },
        { CacheVerifyLevel.Middle, Damage.None, false },
        { CacheVerifyLevel.High, Damage.ByteChanged, true },
        { CacheVerifyLevel.High, Damage.None, false },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void A_damaged_cached_file_is_listed_again_as_its_level_says_and_fetched_again_before_its_first_use(CacheVerifyLevel level, Damage damage, bool listedAgain)
    {
        // Both beds of a case must see the same folder, and a new GUID keeps other cases from
        // finding its files.
        var dataPath = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        var content = BuiltContent.Demo;
        var asset = content.manifest.Assets.First(a => a.AssetType == nameof(TextAsset));
        var bundle = content.manifest.GetBundle(asset.BundleName);
        // The block disposes the first bed before the file is spoiled, so the second bed stands
        // for a new run.
        using (var bed = new PackageTestBed(content, dataPath: dataPath))
        {
            var downloader = bed.HostPackageAtServerVersion().CreateResourceDownloader(10, 0);
            downloader.BeginDownload();
            bed.Succeeds(downloader);
        }
        var cached = Path.Combine(dataPath, "cache", "Game", "bundles", bundle.FileName);
        Spoil(cached, damage);

        using (var bed = new PackageTestBed(content, dataPath: dataPath))
        {
            // Set before the package is brought up, because the assertions just below already
            // depend on what the level let through.
            AssetSystem.CacheVerifyLevel = level;
            var package = bed.HostPackageAtServerVersion();
            Assert.Equal(listedAgain ? 1 : 0, package.CreateResourceDownloader(10, 0).TotalDownloadCount);
            // A file that the check rejected is gone from the cache by now; one that was let
            // through is still there, damaged or not.
            Assert.Equal(!listedAgain, File.Exists(cached));

            bed.Succeeds(package.LoadAssetAsync<TextAsset>(asset.AssetPath));
            // Any damage costs one request in this run, whether the level caught it at the start
            // or the load did; an intact file costs none.
            Assert.Equal(damage == Damage.None ? 0 : 1, bed.cdn!.RequestCount(bundle.FileName));
            Assert.Equal(bundle.Hash, Files.Sha256(cached));
        }
        Directory.Delete(dataPath, recursive: true);
    }

    [Fact]
    public void A_checked_file_removed_from_outside_is_listed_again_and_fetched_again_by_its_next_load()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        var asset = package.ActiveManifest!.Assets.First(a => a.AssetType == nameof(TextAsset));
        var bundle = package.ActiveManifest.GetBundle(asset.BundleName);
        var downloader = package.CreateResourceDownloader(10, 0);
        downloader.BeginDownload();
        bed.Succeeds(downloader);
        File.Delete(Path.Combine(bed.CacheFolder, "bundles", bundle.FileName));

        Assert.Equal(1, package.CreateResourceDownloader(10, 0).TotalDownloadCount);
        bed.Succeeds(package.LoadAssetAsync<TextAsset>(asset.AssetPath));
        // The downloader made the first request, and the load after the deletion made the second.
        Assert.Equal(2, bed.cdn!.RequestCount(bundle.FileName));
    }

    private static void Spoil(string path, Damage damage)
    {
        var bytes = File.ReadAllBytes(path);
        if (damage == Damage.Truncated) File.WriteAllBytes(path, bytes[..^1]);
        if (damage != Damage.ByteChanged) return;
        // XOR with 0xFF flips every bit, so the middle byte is certain to differ from before.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }
}
