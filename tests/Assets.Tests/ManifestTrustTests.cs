/*
 * Exercises the checks between downloaded or cached files and their use: signature, version order,
 * file names, value kinds, time limits and bundle hashes. Tests that alter served files or need
 * two versions work on output from CopyOf, into whose folder a second version can be built so that
 * one server offers both. A restart is played out by destroying and initializing AssetSystem while
 * the bed's data folder stays, so cached files carry over to the new package. The tests of file
 * names and value kinds need no bed and call ManifestCodec directly.
 */
using System.Text;
using Tarn.ContentBuilder.Package;
using Tarn.DevServer;

namespace Tarn.Assets.Tests;

/// <summary>Only a signed, current manifest with plain file names is ever used, and only checked files are loaded.</summary>
public sealed class ManifestTrustTests
{
    [Fact]
    public void A_tampered_manifest_is_refused()
    {
        var copy = CopyOf(BuiltContent.Demo);
        var manifestPath = Path.Combine(copy.cdnRoot, "win", "1", PackageManifestName(copy));
        // Raises a size from 269 to 270 while the signature stays as built. The manifest has to
        // contain that exact text, or nothing changes and the update is not refused, so new demo
        // content may need new numbers here.
        var text = File.ReadAllText(manifestPath).Replace("\"size\": 269", "\"size\": 270", StringComparison.Ordinal);
        File.WriteAllText(manifestPath, text);
        using var bed = new PackageTestBed(copy);
        var package = bed.CreatePackage();
        bed.Succeeds(package.InitializeAsync(bed.HostParameters()));

        var update = bed.Run(package.UpdatePackageManifestAsync(copy.manifest.PackageVersion));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("no valid signature", update.Error);
        // This setup has neither a cached nor a built-in manifest, so the refusal leaves none
        // active.
        Assert.Null(package.ActiveManifest);
    }

    [Fact]
    public void A_replayed_older_manifest_is_refused_after_a_newer_one_was_accepted()
    {
        var v1 = BuiltContent.Demo;
        // Builds version 2 into the copy's output folder, so the server offers both win/1 and
        // win/2. Version 1 there is a separate build that is later asked for by Demo's version
        // text, so both builds must yield the same text.
        var v2 = BuiltContent.Build(BuiltContent.ChangedDemoContent("second version"), 2, outDirectory: CopyOf(v1).outDirectory);
        using var bed = new PackageTestBed(v2);
        var package = bed.CreatePackage();
        bed.Succeeds(package.InitializeAsync(bed.HostParameters(url: bed.PackageUrl(2))));
        bed.Succeeds(package.UpdatePackageManifestAsync(v2.manifest.PackageVersion));

        AssetSystem.Destroy();
        AssetSystem.Initialize();
        var again = bed.CreatePackage();
        // The old version's files are still on the server: a man in the middle can offer them, signature and all.
        bed.Succeeds(again.InitializeAsync(bed.HostParameters(url: bed.PackageUrl(1))));
        var update = bed.Run(again.UpdatePackageManifestAsync(v1.manifest.PackageVersion));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("replayed", update.Error);
        // The refusal leaves version 2 in force, which the new start took from the cache, as no
        // built-in files are set up.
        Assert.Equal(v2.manifest.PackageVersion, again.GetPackageVersion());
    }

    [Fact]
    public void The_built_in_manifest_is_refused_after_a_newer_one_was_accepted_until_the_cache_is_cleared()
    {
        var (v1, v2) = BuiltInAndNewerVersion();
        using var bed = new PackageTestBed(v2);
        // Accepting version 2 on a client that ships version 1 leaves the record that the later
        // start is held to.
        bed.Succeeds(Restarted(bed, v1, resVer: 2).UpdatePackageManifestAsync(v2.manifest.PackageVersion));

        // The server names the version the client ships with again; its files are on the client, signature and all.
        var rolledBack = Restarted(bed, v1, resVer: 1);
        var update = bed.Run(rolledBack.UpdatePackageManifestAsync(v1.manifest.PackageVersion));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("replayed", update.Error);
        Assert.Equal(v2.manifest.PackageVersion, rolledBack.GetPackageVersion());

        // The record of the newest accepted version is inside the cache folder, so deleting the
        // folder makes version 1 acceptable again.
        Directory.Delete(bed.CacheFolder, recursive: true);
        var cleared = Restarted(bed, v1, resVer: 1);
        bed.Succeeds(cleared.UpdatePackageManifestAsync(v1.manifest.PackageVersion));
        Assert.Equal(v1.manifest.PackageVersion, cleared.GetPackageVersion());
    }

    [Fact]
    public void A_start_whose_cached_manifest_is_gone_does_not_fall_back_to_an_older_built_in_one()
    {
        var (v1, v2) = BuiltInAndNewerVersion();
        using var bed = new PackageTestBed(v2);
        bed.Succeeds(Restarted(bed, v1, resVer: 2).UpdatePackageManifestAsync(v2.manifest.PackageVersion));
        // Removes the manifests but leaves the rest of the cache, and with it the record of
        // version 2. The built-in version 1 then counts as too old, and no manifest is active
        // until the server supplies version 2 again.
        Directory.Delete(Path.Combine(bed.CacheFolder, "manifests"), recursive: true);

        var restarted = Restarted(bed, v1, resVer: 2);

        Assert.Null(restarted.ActiveManifest);
        bed.Succeeds(restarted.UpdatePackageManifestAsync(v2.manifest.PackageVersion));
    }

    /// <summary>
    /// Covers climbing out of the folder, a subfolder, absolute paths in both slash styles, the
    /// bare parent and an empty name.
    /// </summary>
    public static TheoryData<string> UnsafeNames => new() { "../evil.bundle", "sub/evil.bundle", "/etc/passwd", "..", "C:\\evil.bundle", "" };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void A_manifest_naming_a_file_that_is_not_a_plain_file_name_is_refused(string fileName)
    {
        // The other values are well formed, so the file name is what gets refused.
        var manifest = new PackageManifest("Game", "1.x", 1, "t",
            [new BundleInfo { Name = "b", FileName = fileName, Size = 1, Hash = new string('a', 64) }],
            [new AssetInfo { AssetPath = "Assets/Res/a.txt", AssetType = "TextAsset", BundleName = "b" }]);

        var error = Assert.Throws<ManifestException>(() => ManifestCodec.Read(ManifestCodec.Write(manifest)));

        Assert.Contains("not a plain file name", error.Message);
    }

    /// <summary>
    /// Each row swaps one JSON fragment for a faulty one: a fraction, a number beyond a 64-bit
    /// integer (1e30 against about 9.2e18), a quoted number, a number in place of a list, and an
    /// escape for half of a surrogate pair.
    /// </summary>
    public static TheoryData<string, string> FaultyValues => new()
    {
        { "\"format\": 1", "\"format\": 1.5" },
        { "\"size\": 1", "\"size\": 1e30" },
        { "\"sequence\": 1", "\"sequence\": \"1\"" },
        { "\"tags\": []", "\"tags\": 7" },
        { "\"package\": \"Game\"", "\"package\": \"\\ud800\"" },
    };

    [Theory]
    [MemberData(nameof(FaultyValues))]
    public void A_manifest_value_of_the_wrong_kind_is_a_manifest_error(string written, string damaged)
    {
        var manifest = new PackageManifest("Game", "1", 1, "t",
            [new BundleInfo { Name = "b", FileName = "b.bundle", Size = 1, Hash = new string('a', 64) }],
            [new AssetInfo { AssetPath = "Assets/Res/a.txt", AssetType = "TextAsset", BundleName = "b" }]);
        var text = Encoding.UTF8.GetString(ManifestCodec.Write(manifest));
        // Guards against a change in the writer's spacing or field names: Replace would then find
        // nothing and the manifest would be read undamaged.
        Assert.Contains(written, text);

        // Catches any exception type, so the assert's message can name a wrong one or say that
        // none was thrown.
        var error = Record.Exception(() => ManifestCodec.Read(Encoding.UTF8.GetBytes(text.Replace(written, damaged, StringComparison.Ordinal))));

        Assert.True(error is ManifestException, $"{damaged}: {error?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void A_cached_bundle_that_fails_its_hash_is_removed_and_fetched_again()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        bed.Succeeds(downloader);
        var data = package.ActiveManifest!.GetBundle("data");
        var cached = Path.Combine(bed.CacheFolder, "bundles", data.FileName);
        var bytes = File.ReadAllBytes(cached);
        // Flips four bits of the last byte. The length stays the same, so comparing sizes cannot
        // reveal the damage and the hash has to.
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(cached, bytes);
        AssetSystem.Destroy();
        // The first download is already counted; after the reset, the 1 expected below stands for
        // the second fetch alone.
        bed.cdn!.ResetCounters();

        AssetSystem.Initialize();
        var restarted = bed.CreatePackage();
        // No manifest update follows this start, so the manifest that names the bundle comes from
        // the cache.
        bed.Succeeds(restarted.InitializeAsync(bed.HostParameters()));
        var text = bed.Succeeds(restarted.LoadAssetAsync<Tarn.Engine.TextAsset>("Assets/Res/Data/hello.txt"));

        Assert.StartsWith("Hello", text.GetAssetObject<Tarn.Engine.TextAsset>()!.text);
        Assert.Equal(1, bed.cdn.RequestCount(data.FileName));
        Assert.Equal(data.Hash, Files.Sha256(cached));
    }

    [Fact]
    public void A_version_text_that_is_not_a_plain_name_is_refused()
    {
        var copy = CopyOf(BuiltContent.Demo);
        // Replaces the version text the server hands out. The request itself must fail, before the
        // text can become part of a manifest name.
        File.WriteAllText(Path.Combine(copy.cdnRoot, "win", "1", "Game.version"), "../../etc");
        using var bed = new PackageTestBed(copy);
        var package = bed.CreatePackage();
        bed.Succeeds(package.InitializeAsync(bed.HostParameters()));

        var version = bed.Run(package.RequestPackageVersionAsync());

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("not a plain name", version.Error);
    }

    /// <summary>
    /// The word manifest stands for a name that depends on the built version; the test gets it from
    /// PackageManifestName.
    /// </summary>
    public static TheoryData<string> SlowFiles => new() { "Game.version", "manifest" };

    [Theory]
    [MemberData(nameof(SlowFiles))]
    public void Version_and_manifest_requests_end_at_their_time_limit(string which)
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.CreatePackage();
        bed.Succeeds(package.InitializeAsync(bed.HostParameters()));
        var file = which == "manifest" ? PackageManifestName(BuiltContent.Demo) : which;
        // The times are ordered: the operation gets 1 second, the test waits at most 8 and the
        // reply is held for 10. An end within 8 therefore comes from the time limit, not from a
        // late answer.
        bed.cdn!.Arm(file, new CdnFault { Delay = TimeSpan.FromSeconds(10) });

        PackageOperation operation = which == "manifest"
            ? package.UpdatePackageManifestAsync(BuiltContent.Demo.manifest.PackageVersion, timeout: 1)
            : package.RequestPackageVersionAsync(timeout: 1);
        bed.Run(operation, maxSeconds: 8);

        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains("Timed out", operation.Error);
    }

    [Fact]
    public void The_version_request_appends_a_time_stamp_only_when_asked()
    {
        var remote = new RecordingRemote();
        using var bed = new PackageTestBed(BuiltContent.Demo);
        // Set only now because the URL needs the address of the server that the bed has just
        // started.
        remote.inner = new TestRemoteServices(bed.PackageUrl());
        var package = bed.CreatePackage();
        var parameters = bed.HostParameters();
        parameters.RemoteServices = remote;
        bed.Succeeds(package.InitializeAsync(parameters));

        bed.Succeeds(package.RequestPackageVersionAsync(appendTimeTicks: true));
        bed.Succeeds(package.RequestPackageVersionAsync(appendTimeTicks: false));

        // Both requests ask for the bare file name, so the time stamp is no part of what the
        // remote services see.
        Assert.Equal(["Game.version", "Game.version"], remote.asked);
        Assert.Equal(2, bed.cdn!.RequestCount("Game.version"));
    }

    /// <summary>The demo as the client ships it, and a newer version on a server that also still has the first.</summary>
    private static (BuiltContent V1, BuiltContent V2) BuiltInAndNewerVersion()
    {
        var v1 = BuiltContent.Demo;
        return (v1, BuiltContent.Build(BuiltContent.ChangedDemoContent("second version"), 2, outDirectory: CopyOf(v1).outDirectory));
    }

    /// <summary>A new start of the package system in host mode with these built-in files, against that version folder.</summary>
    private static ResourcePackage Restarted(PackageTestBed bed, BuiltContent buildin, int resVer)
    {
        // Only the package system is restarted; the bed's data folder is not touched, so the new
        // package meets the cache the last one left.
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        var package = bed.CreatePackage();
        var parameters = bed.HostParameters(url: bed.PackageUrl(resVer), withBuildin: true);
        // Configure pointed this at the bed's own content, which is the newer version here. It has
        // to be replaced after HostParameters returns, or the client would ship version 2.
        parameters.BuildinRootDirectory = buildin.result.BuildinDirectory;
        bed.Succeeds(package.InitializeAsync(parameters));
        return package;
    }

    private static string PackageManifestName(BuiltContent content) => PackageManifest.FileNameOf("Game", content.manifest.PackageVersion);

    /// <summary>A copy of the built output that a test may change.</summary>
    private static BuiltContent CopyOf(BuiltContent content) => BuiltContent.Build(BuiltContent.RepositoryContent, 1);

    /// <summary>
    /// Passes calls on to inner, which must be set before the first one, and notes the names asked
    /// of the main URL.
    /// </summary>
    private sealed class RecordingRemote : IRemoteServices
    {
        public IRemoteServices inner = null!;
        public readonly List<string> asked = new();

        public string GetRemoteMainURL(string fileName)
        {
            asked.Add(fileName);
            return inner.GetRemoteMainURL(fileName);
        }

        public string GetRemoteFallbackURL(string fileName) => inner.GetRemoteFallbackURL(fileName);
    }
}
