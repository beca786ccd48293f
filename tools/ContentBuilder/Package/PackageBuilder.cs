// Builds content/ into a signed, versioned package: bundles grouped by the rules file, each stored as its rule says,
// named by their SHA-256; the manifest and its deterministic signature; the version file; the built-in copies with
// the "BuildinFileManifest" resource and the public key; and the simulated manifest of play mode 0. Everything is
// made in memory first and written through a staging folder, so a build that fails changes nothing in the output.
// Relies on Tarn.Assets for every format, so the client reads exactly what is written here.
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Game;
using Tarn.Assets;
using Tarn.ContentBuilder.Lua;
using Tarn.ContentBuilder.Ui;

namespace Tarn.ContentBuilder.Package;

/// <summary>
/// Keeps no state between builds; each step hands its result to the next. The order matters: bundle
/// hashes must exist before the manifest, and the manifest bytes before the signature.
/// </summary>
public static class PackageBuilder
{
    /// <summary>
    /// Prefix of the locations ContentScanner gives compiled UI files; it is joined to the file
    /// name by plain concatenation, so the final slash is needed.
    /// </summary>
    public const string UiFilesFolder = "Assets/Res/ui/files/";
    public const string BuildinFileManifestResource = "BuildinFileManifest.bytes";
    private const string ResourcesFolder = "Resources";

    public static PackageBuildResult Build(PackageBuildOptions options, Action<string> report) => Build(options, new BuildLines(report));

    /// <summary>
    /// Runs the whole build. An exception before Commit leaves the output folder untouched, because
    /// until then the files are only collected in memory.
    /// </summary>
    public static PackageBuildResult Build(PackageBuildOptions options, IBuildProgress progress)
    {
        var clock = Stopwatch.StartNew();
        var content = Path.GetFullPath(options.ContentDirectory);
        var output = Path.GetFullPath(options.OutputDirectory);
        var settings = File.ReadAllBytes(options.SettingsFile);
        var rules = BundleRules.Read(Path.Combine(content, BundleRules.FileName));
        var assets = ContentScanner.Scan(content, LuaPackBuilder.ReadEncodingTable(options.SettingsFile), progress);
        progress.Report($"Found {assets.Count} assets.");
        var bundles = BuildBundles(assets, rules, StreamKey(settings, options.SettingsFile), progress);
        var manifest = BuildManifest(options, bundles, assets, rules);
        // Loaded after scanning, packing and the manifest, so a fault in those stops the build
        // before a new key is made. A new key file is written at once, not through the staged
        // output.
        var key = SigningKey.LoadOrCreate(options.KeyFile, progress.Report);
        var manifestBytes = ManifestCodec.Write(manifest);
        // The signature covers this exact array, which is staged unchanged for both the CDN and
        // the built-in folder, so one signature fits both copies.
        var signature = key.Sign(manifestBytes);

        var staged = new StagedOutput(output);
        // Relative to the output folder, as StagedOutput.Add expects; the default options give
        // cdn/win/1.
        var cdn = Path.Combine("cdn", options.Platform, options.ResVer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AddPackageFiles(staged, cdn, options.PackageName, manifest, manifestBytes, signature, bundles);
        var buildin = Path.Combine("StreamingAssets", options.PackageName);
        var buildinBundles = bundles.Where(b => b.Rule.Buildin).ToList();
        // The built-in folder gets the full manifest, identical to the CDN's, but only the bundles
        // whose rule sets Buildin.
        AddPackageFiles(staged, buildin, options.PackageName, manifest, manifestBytes, signature, buildinBundles);
        AddResources(staged, content, buildinBundles, key);
        var simulate = AddSimulateManifest(staged, output, content, options.PackageName, assets, rules);
        // The first step that touches the output folder; everything to be written must have been
        // added by now.
        var written = staged.Commit(progress);

        // These paths must be put together just as AddPackageFiles does it, since Summarise looks
        // them up by ordinal comparison in the set Commit returned.
        var summary = Summarise(options.PackageName, manifest.PackageVersion, bundles.Select(b => (Path.Combine(cdn, b.Info.FileName), b.Stored.Length)), written, clock.Elapsed);
        progress.Report($"Wrote {written.Count} changed files into {output}; {buildinBundles.Count} bundles are built in.");
        return new PackageBuildResult(manifest, Path.Combine(output, cdn), Path.Combine(output, buildin), Path.Combine(output, ResourcesFolder), Path.Combine(output, simulate), summary);
    }

    /// <summary>
    /// Counts bundles in the CDN folder only; built-in copies show up just in the total of files.
    /// With three bundles of 100, 200 and 300 bytes of which only the first was written, it gives 1
    /// written, 2 reused and 100 bytes.
    /// </summary>
    private static BuildSummary Summarise(string package, string version, IEnumerable<(string Path, int Size)> cdnBundles, IReadOnlySet<string> written, TimeSpan elapsed)
    {
        int bundlesWritten = 0, bundlesReused = 0;
        long bytesWritten = 0;
        foreach (var (path, size) in cdnBundles)
        {
            // Commit returns only the files it changed, so a path not in the set already held the
            // same bytes.
            if (!written.Contains(path))
            {
                bundlesReused++;
                continue;
            }
            bundlesWritten++;
            bytesWritten += size;
        }
        return new BuildSummary(package, version, bundlesWritten, bundlesReused, bytesWritten, written.Count, elapsed);
    }

    /// <summary>
    /// Reads the one-byte key for stream bundles. It is required even if no rule uses "stream", and
    /// must be a whole number from 0 to 255: 255 passes, 256 throws.
    /// </summary>
    private static byte StreamKey(byte[] settings, string path)
    {
        using var document = JsonDocument.Parse(settings);
        if (!document.RootElement.TryGetProperty(BundleEncoding.StreamKeySetting, out var value) || !value.TryGetByte(out var key))
            throw new InvalidOperationException($"{path}: \"{BundleEncoding.StreamKeySetting}\" is missing or not a byte value.");
        return key;
    }

    private static List<BuiltBundle> BuildBundles(IReadOnlyList<ContentAsset> assets, BundleRules rules, byte streamKey, IBuildProgress progress)
    {
        // Maps all assets before the first bundle is packed, because a document may refer to an
        // asset in a bundle that comes later. ToDictionary throws on a repeated location, which
        // ContentScanner.Scan has already ruled out.
        var locationToBundle = assets.ToDictionary(a => a.Location, a => rules.RuleFor(a.Location).BundleFor(a.Location), StringComparer.Ordinal);
        // Ordinal order of groups here, and of members below, keeps archives and manifest
        // independent of scan order and culture, so equal content gives equal hashes.
        var groups = assets
            .GroupBy(a => locationToBundle[a.Location], StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();
        var built = new List<BuiltBundle>(groups.Count);
        progress.Begin("Packing bundles", groups.Count);
        foreach (var group in groups)
        {
            var members = group.OrderBy(a => a.Location, StringComparer.Ordinal).ToList();
            // One rule speaks for the whole bundle: when several rules name the same bundle, the
            // encryption, tags and Buildin flag come from the rule of its first asset in ordinal
            // order. A group has at least one member, so the index is valid.
            var rule = rules.RuleFor(members[0].Location);
            var archive = new MemoryStream();
            BundleArchive.Write(archive, members.Select(a => (a.Location, a.Type, a.Data)).ToList());
            var stored = BundleEncoding.Encode(archive.ToArray(), rule.Encryption, streamKey);
            // Hashes the bytes as stored, after encoding, so the hash can be checked against the
            // file without decoding it. It is also the file name, so changed bytes get a new name
            // and unchanged ones are reused.
            var hash = Convert.ToHexStringLower(SHA256.HashData(stored));
            // Direct dependencies only: the bundles that this bundle's documents refer to. A
            // location outside the package maps to null and is dropped, as is the bundle itself.
            // References from bundle "a" into "c", "b", "b" and "a" give [b, c].
            var dependencies = members
                .SelectMany(a => DocumentReferences(a))
                .Select(l => locationToBundle.GetValueOrDefault(l))
                .Where(b => b is not null && b != group.Key)
                .Distinct(StringComparer.Ordinal)
                .Order(StringComparer.Ordinal)
                .ToArray();
            var info = new BundleInfo
            {
                Name = group.Key,
                FileName = hash + ".bundle",
                Size = stored.Length,
                Hash = hash,
                Encryption = rule.Encryption,
                Tags = rule.Tags,
                Dependencies = dependencies!,
            };
            built.Add(new BuiltBundle(info, stored, rule, members));
            progress.Report($"  bundle {group.Key}: {members.Count} assets, {stored.Length} bytes, {rule.Encryption.ToString().ToLowerInvariant()}");
            progress.Advance();
        }
        return built;
    }

    /// <summary>
    /// Lists assets and bundles and derives the version from them. Bundle names come from the same
    /// rule lookup as in BuildBundles, so each asset names a bundle that was built.
    /// </summary>
    private static PackageManifest BuildManifest(PackageBuildOptions options, List<BuiltBundle> bundles, IReadOnlyList<ContentAsset> assets, BundleRules rules)
    {
        var assetInfos = assets
            .OrderBy(a => a.Location, StringComparer.Ordinal)
            .Select(a => new AssetInfo { AssetPath = a.Location, AssetType = a.Type, BundleName = rules.RuleFor(a.Location).BundleFor(a.Location), Tags = Array.Empty<string>() })
            .ToList();
        var bundleInfos = bundles.Select(b => b.Info).ToList();
        // The fingerprint takes one line per bundle and one per asset, both in sorted order. The
        // build time is not part of it, so building the same content at another time keeps the
        // version.
        var fingerprint = new StringBuilder();
        foreach (var b in bundleInfos) fingerprint.Append(b.Name).Append(':').Append(b.Hash).Append('\n');
        foreach (var a in assetInfos) fingerprint.Append(a.AssetPath).Append(':').Append(a.AssetType).Append(':').Append(a.BundleName).Append('\n');
        // The first 8 of 64 hex digits, so resource version 3 gives "3." followed by eight digits.
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(fingerprint.ToString())))[..8];
        var version = $"{options.ResVer}.{digest}";
        // Converted to UTC first, because the Z in the format is a literal and converts nothing.
        // The default build time gives 1970-01-01T00:00:00Z.
        return new PackageManifest(options.PackageName, version, options.ResVer, options.BuildTime.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ"), bundleInfos, assetInfos);
    }

    /// <summary>
    /// The order of the Add calls is the order in which Commit moves changed files into place:
    /// bundles first, then the manifest that names them, then its signature.
    /// </summary>
    private static void AddPackageFiles(StagedOutput staged, string folder, string packageName, PackageManifest manifest, byte[] manifestBytes, byte[] signature, IReadOnlyList<BuiltBundle> bundles)
    {
        foreach (var bundle in bundles) staged.Add(Path.Combine(folder, bundle.Info.FileName), bundle.Stored);
        staged.Add(Path.Combine(folder, PackageManifest.FileNameOf(packageName, manifest.PackageVersion)), manifestBytes);
        staged.Add(Path.Combine(folder, PackageManifest.SignatureFileNameOf(packageName, manifest.PackageVersion)), signature);
        // The version file last: a server that publishes while the files move never announces an incomplete version.
        staged.Add(Path.Combine(folder, PackageManifest.VersionFileNameOf(packageName)), Encoding.UTF8.GetBytes(manifest.PackageVersion));
    }

    /// <summary>
    /// Stages content/Resources with its UI packages compiled, then two generated files. Without
    /// that source folder the generated files are still added.
    /// </summary>
    private static void AddResources(StagedOutput staged, string content, IReadOnlyList<BuiltBundle> buildinBundles, SigningKey key)
    {
        var sourceResources = Path.Combine(content, ResourcesFolder);
        if (Directory.Exists(sourceResources))
        {
            // A built-in UI package ("Update/game_launch") ships compiled beside its folder, as the client loads it.
            var uiSources = UiPackageCompiler.FindSources(sourceResources);
            foreach (var file in Directory.GetFiles(sourceResources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Sources inside a UI package are not copied; the loop below stages their compiled
                // form.
                if (UiPackageCompiler.IsInsideSource(file, uiSources)) continue;
                var bytes = File.ReadAllBytes(file);
                // Parsed only as a check: a fault throws with the file's relative path, and the
                // bytes are staged as read.
                if (IsDocumentResource(file)) ContentDocuments.Parse(bytes, Path.GetRelativePath(content, file)).Dispose();
                staged.Add(Path.Combine(ResourcesFolder, Path.GetRelativePath(sourceResources, file)), bytes);
            }
            foreach (var source in uiSources)
            {
                var compiled = UiPackageCompiler.Compile(source);
                // Takes the parent of the source, so Resources/Update/game_launch puts its
                // compiled files in Resources/Update.
                var folder = Path.Combine(ResourcesFolder, Path.GetRelativePath(sourceResources, Path.GetDirectoryName(source)!));
                staged.Add(Path.Combine(folder, compiled.DescriptionFileName), compiled.Description);
                foreach (var (name, bytes) in compiled.ResourceFiles.OrderBy(f => f.Key, StringComparer.Ordinal)) staged.Add(Path.Combine(folder, name), bytes);
            }
        }
        var list = new MemoryStream();
        // The writer must be disposed before list.ToArray() below, as it buffers its output and
        // flushes to the stream on disposal.
        using (var json = new Utf8JsonWriter(list, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("BuildinFiles");
            foreach (var bundle in buildinBundles.OrderBy(b => b.Info.FileName, StringComparer.Ordinal)) json.WriteStringValue(bundle.Info.FileName);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        staged.Add(Path.Combine(ResourcesFolder, BuildinFileManifestResource), list.ToArray());
        // The public half of the key that signed this manifest, so the resource and the signature
        // belong together.
        staged.Add(Path.Combine(ResourcesFolder, AssetSystem.PublicKeyResourceName + ".txt"), Encoding.ASCII.GetBytes(key.PublicKeyPem + "\n"));
    }

    // The built-in scene and template documents ship as authored; a fault in one fails the build, not the client.
    private static bool IsDocumentResource(string file) =>
        file.EndsWith(".unity.json", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase);

    /// <summary>Adds the simulated manifest; returns its path relative to the output.</summary>
    private static string AddSimulateManifest(StagedOutput staged, string output, string content, string packageName, IReadOnlyList<ContentAsset> assets, BundleRules rules)
    {
        var folder = "Simulate";
        var path = Path.Combine(folder, packageName + ".simulate.json");
        // ContentRoot is relative to the Simulate folder, not to the output: with output /w/out
        // and content /w/content it is ../../content. Assets without a source file, such as the
        // Lua pack and compiled UI files, are left out, as there is no file to point to.
        var simulate = new SimulateManifest
        {
            PackageName = packageName,
            ContentRoot = Path.GetRelativePath(Path.Combine(output, folder), content),
            Assets = assets
                .Where(a => a.SourceFile is not null)
                .OrderBy(a => a.Location, StringComparer.Ordinal)
                .Select(a => (new AssetInfo { AssetPath = a.Location, AssetType = a.Type, BundleName = "simulate", Tags = rules.RuleFor(a.Location).Tags }, a.SourceFile!))
                .ToList(),
        };
        staged.Add(path, simulate.Write());
        return path;
    }

    /// <summary>
    /// Returns the locations a document refers to, or nothing for types that are not scanned. The
    /// list is filled before the document is disposed on return. Malformed JSON fails the build
    /// here, named by source file or, without one, by location.
    /// </summary>
    private static IEnumerable<string> DocumentReferences(ContentAsset asset)
    {
        if (asset.Type is not ("ObjectTemplate" or "SceneDocument" or "Material")) return Array.Empty<string>();
        var references = new List<string>();
        using var document = ContentDocuments.Parse(asset.Data, asset.SourceFile ?? asset.Location);
        Collect(document.RootElement, references);
        return references;
    }

    /// <summary>
    /// Walks the whole tree and takes each string property called "asset" at any depth:
    /// {"a":{"asset":"X"},"b":[{"asset":"Y"}]} gives X and Y. An "asset" that is not a string is
    /// not recorded but is still walked. Repeats stay in the list; BuildBundles removes them by
    /// bundle.
    /// </summary>
    private static void Collect(JsonElement e, List<string> found)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("asset", out var location) && location.ValueKind == JsonValueKind.String) found.Add(location.GetString()!);
            foreach (var property in e.EnumerateObject()) Collect(property.Value, found);
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Collect(item, found);
        }
    }

    /// <summary>
    /// A packed bundle held in memory until Commit. Stored is the encoded form that Info's hash and
    /// size describe, so it must not be changed after packing; Rule is kept for its Buildin flag.
    /// </summary>
    private sealed record BuiltBundle(BundleInfo Info, byte[] Stored, BundleRule Rule, IReadOnlyList<ContentAsset> Assets);
}
