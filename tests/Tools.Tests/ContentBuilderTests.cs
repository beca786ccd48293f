/*
 * Builds the repository's demo content with PackageBuilder and inspects what lands on disk: the
 * CDN folder, the signed manifest, the built-in copies and the compiled UI package. The Build
 * helper fixes the inputs, so tests differ in their output folder, which each takes under a common
 * temporary root. Two further tests leave the full build aside: one sends a small archive through
 * BundleEncoding and the client's decryption services, the other creates and reloads a signing
 * key.
 */
using System.Security.Cryptography;
using Game;
using Tarn.Assets;
using Tarn.ContentBuilder.Package;
using Tarn.DevServer;
using Tarn.Tools.Tests.Navigation;

namespace Tarn.Tools.Tests;

/// <summary>
/// The package build of the content builder on the repository's demo content. Its map's build masks are baked in an
/// engine host of their own, so these builds take turns with the other tests that run a host.
/// </summary>
[Collection(EngineStatics.Name)]
public sealed class ContentBuilderTests
{
    /// <summary>
    /// The random part gives each test run a root of its own, so output of an earlier run cannot be
    /// mistaken for this one's.
    /// </summary>
    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "tarn-builder-tests", Guid.NewGuid().ToString("N"));
    private static readonly string s_repo = RepositoryRoot.Find();

    /// <summary>
    /// The key file lies outside the output folder and is the same for all builds here. A key per
    /// output would change the signature and the public key, and the comparison of two builds would
    /// fail.
    /// </summary>
    private static PackageBuildResult Build(string output, string? content = null) => PackageBuilder.Build(new PackageBuildOptions
    {
        ContentDirectory = content ?? Path.Combine(s_repo, "content"),
        OutputDirectory = output,
        SettingsFile = Path.Combine(s_repo, "build-settings.json"),
        KeyFile = Path.Combine(s_root, "key.pem"),
    }, _ => { });

    [Fact]
    public void The_same_input_gives_the_same_output_bytes()
    {
        var first = Path.Combine(s_root, "first");
        var second = Path.Combine(s_root, "second");
        Build(first);
        Build(second);

        // Relative paths are sorted because the file system promises no order. The lists are
        // compared before the bytes, so a file present in just one output fails as well.
        var files = Directory.GetFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order().ToList();
        Assert.Equal(files, Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        Assert.All(files, f => Assert.True(File.ReadAllBytes(Path.Combine(first, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, f))), $"{f} differs"));
    }

    [Fact]
    public void The_output_has_the_cdn_layout_and_a_manifest_signed_with_the_shipped_key()
    {
        var output = Path.Combine(s_root, "layout");
        var result = Build(output);
        var version = result.Manifest.PackageVersion;
        var cdn = Path.Combine(output, "cdn", "win", "1");

        Assert.Equal(version, File.ReadAllText(Path.Combine(cdn, "Game.version")));
        var manifestBytes = File.ReadAllBytes(Path.Combine(cdn, $"Game_{version}.manifest"));
        var signature = File.ReadAllBytes(Path.Combine(cdn, $"Game_{version}.manifest.sig"));
        var key = ManifestSignature.ParsePublicKey(File.ReadAllText(Path.Combine(output, "Resources", "PackagePublicKey.txt")));
        Assert.True(ManifestSignature.Verify(manifestBytes, signature, key));
        // One flipped bit is enough to show that the signature covers the content and that Verify
        // does not simply accept the pair.
        manifestBytes[20] ^= 1;
        Assert.False(ManifestSignature.Verify(manifestBytes, signature, key));
        foreach (var bundle in result.Manifest.Bundles)
        {
            var file = Path.Combine(cdn, bundle.FileName);
            // A bundle's file name is the SHA-256 of its bytes as they lie on disk, in lowercase
            // hex, so the hash is taken after any encryption.
            Assert.Equal(bundle.Hash + ".bundle", bundle.FileName);
            Assert.Equal(bundle.Hash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))));
        }
        Assert.True(File.Exists(Path.Combine(output, "Simulate", "Game.simulate.json")));
    }

    [Fact]
    public void The_rules_decide_bundles_encryption_tags_and_built_in_copies()
    {
        var output = Path.Combine(s_root, "rules");
        var result = Build(output);
        var manifest = result.Manifest;

        // The whole list is compared in order, so adding a bundle to the demo content or changing
        // a grouping rule means updating it.
        Assert.Equal(["actors", "config", "data", "effects", "images", "map_1", "map_common", "model_greenman", "model_greenman_hat", "model_greenman_shield", "model_greenman_sword", "model_robot", "prefab_blobshadow", "prefab_marker", "scenery", "scenes", "sounds", "ui"], manifest.Bundles.Select(b => b.Name));
        Assert.Equal("Mesh", manifest.FindAsset("Assets/Res/Models/robot/Cylinder.mesh")!.AssetType);
        Assert.Empty(manifest.GetBundle("model_robot").Dependencies);
        Assert.Equal(BundleEncryption.Stream, manifest.GetBundle("data").Encryption);
        Assert.Equal(BundleEncryption.Offset, manifest.GetBundle("config").Encryption);
        Assert.Equal(["preload"], manifest.GetBundle("data").Tags);
        Assert.Equal("SceneDocument", manifest.FindAsset("Assets/Scenes/game.unity")!.AssetType);
        // File names are hashes, so the expected bundles are picked by their readable names and
        // then sorted by file name to match the sorted folder listing. Equality makes an extra
        // copy fail as much as a lacking one.
        var buildin = manifest.Bundles.Where(b => b.Name is "data" or "config" or "scenes" or "effects" or "sounds").Select(b => b.FileName).Order().ToList();
        Assert.Equal(buildin, Directory.GetFiles(result.BuildinDirectory, "*.bundle").Select(Path.GetFileName).Order());
        var list = File.ReadAllText(Path.Combine(result.ResourcesDirectory, "BuildinFileManifest.bytes"));
        Assert.All(buildin, f => Assert.Contains(f, list));
    }

    [Fact]
    public void Built_in_ui_packages_ship_compiled_and_their_sources_stay_behind()
    {
        var result = Build(Path.Combine(s_root, "resources"));

        // The source folder game_launch turns into the single file game_launch_fui.bytes; both
        // halves are checked, since copying the sources next to the compiled package would
        // otherwise go unnoticed.
        Assert.True(File.Exists(Path.Combine(result.ResourcesDirectory, "Update", "game_launch_fui.bytes")), "the update window's package was not compiled");
        Assert.False(Directory.Exists(Path.Combine(result.ResourcesDirectory, "Update", "game_launch")), "the package's sources were copied");
        Assert.True(File.Exists(Path.Combine(result.ResourcesDirectory, "Scenes", "boot.unity.json")));
    }

    public static TheoryData<BundleEncryption> StoredForms => new() { BundleEncryption.None, BundleEncryption.Offset, BundleEncryption.Stream };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void A_stored_bundle_reads_back_through_the_client_decryption(BundleEncryption encryption)
    {
        var archive = new MemoryStream();
        BundleArchive.Write(archive, [("Assets/Res/a.txt", "TextAsset", "alpha"u8.ToArray()), ("Assets/Res/b.txt", "TextAsset", "beta"u8.ToArray())]);
        var path = Path.Combine(s_root, $"stored-{encryption}.bundle");
        Directory.CreateDirectory(s_root);
        // Encoding takes the stream key from the build settings, while the decryption services
        // below are given no key by the test, so the two sides must agree on it by themselves.
        File.WriteAllBytes(path, BundleEncoding.Encode(archive.ToArray(), encryption, BuildSettings.Current.BundleStreamKey));
        var services = new FsmInitialize.GameDecryptionServices();
        var info = new DecryptFileInfo("stored", path);

        // Each form is opened in its own way: for Offset the client supplies a number of bytes to
        // skip, for Stream it supplies a decrypting stream, and an unencrypted file is read as it
        // is.
        using var readable = encryption switch
        {
            BundleEncryption.Offset => OpenAt(path, (long)services.LoadFromFileOffset(info)),
            BundleEncryption.Stream => services.LoadFromStream(info),
            _ => File.OpenRead(path),
        };
        using var read = BundleArchive.Open(readable);

        // The second entry is read because its data lies behind the first one's, so a wrong start
        // or length would show.
        Assert.True(read.TryGetEntry("Assets/Res/b.txt", out var entry));
        Assert.Equal("beta"u8.ToArray(), read.ReadEntry(entry));
    }

    /// <summary>
    /// The returned stream already stands at the offset, so the archive is opened from there and
    /// not from the start of the file. The caller disposes it.
    /// </summary>
    private static FileStream OpenAt(string path, long offset)
    {
        var file = File.OpenRead(path);
        file.Position = offset;
        return file;
    }

    [Fact]
    public void A_development_key_is_made_on_first_use_readable_by_its_owner_only()
    {
        var keyFile = Path.Combine(s_root, "fresh", "key.pem");
        var messages = new List<string>();

        var key = SigningKey.LoadOrCreate(keyFile, messages.Add);

        // Creating the key reports one message. Loading it again must give the same public key and
        // add no message, so the count is still one afterwards.
        Assert.Single(messages);
        Assert.Equal(key.PublicKey, SigningKey.LoadOrCreate(keyFile, messages.Add).PublicKey);
        Assert.Single(messages);
        // Exact equality rules out rights for the group and for others. Windows has no such modes
        // and the call is unsupported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }
}
