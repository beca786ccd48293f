/*
 * Turns a package manifest into indented UTF-8 JSON and back, holding no state between calls.
 * Writing streams the header fields, then the bundles, then the assets into a memory buffer.
 * Reading parses the bytes into a JSON document, builds each bundle and asset record from its
 * element, and checks the names that link them once the whole manifest exists. Member names are
 * plain literals in both directions, so a change to one side needs the same change on the other.
 * Malformed JSON, missing members and values of the wrong kind surface as ManifestException.
 */
using System.Buffers;
using System.Text.Json;

namespace Tarn.Assets;

/// <summary>
/// The one codec of the manifest's JSON form, used by the content builder to write and by the client to read.
/// Writing is deterministic (fixed member order, no whitespace choices), so the same manifest gives the same bytes.
/// Reading checks everything a client relies on: plain file names, 64-digit hashes, known bundles.
/// </summary>
public static class ManifestCodec
{
    /// <summary>
    /// Reading accepts exactly this number, so raising it makes manifests written with the earlier
    /// one unreadable to the new code, and new ones unreadable to older clients.
    /// </summary>
    public const int FormatVersion = 1;

    public static byte[] Write(PackageManifest manifest)
    {
        // A starting capacity, not a limit: 1000 assets reserve 4096 + 128000 = 132096 bytes, and
        // the buffer grows when the JSON needs more.
        var buffer = new ArrayBufferWriter<byte>(4096 + manifest.Assets.Count * 128);
        // The writer has to be disposed before the buffer is read below, because disposing flushes
        // what it still holds; otherwise the end of the JSON would be missing.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteString("package", manifest.PackageName);
            json.WriteString("version", manifest.PackageVersion);
            json.WriteNumber("sequence", manifest.Sequence);
            json.WriteString("buildTime", manifest.BuildTime);
            json.WriteStartArray("bundles");
            foreach (var bundle in manifest.Bundles) WriteBundle(json, bundle);
            json.WriteEndArray();
            json.WriteStartArray("assets");
            foreach (var asset in manifest.Assets) WriteAsset(json, asset);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static PackageManifest Read(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            // The elements are only usable until the document is disposed, so everything kept in
            // the result is copied out as strings, numbers and arrays before this method returns.
            using var document = JsonDocument.ParseValue(ref reader);
            return ReadRoot(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new ManifestException($"The manifest is not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // Lands here when, for example, a number stands where GetString expects text, or
            // GetInt32 meets 1.5. A ManifestException thrown deeper down matches neither catch and
            // keeps its own message.
            throw new ManifestException($"The manifest has a value of the wrong kind: {e.Message}", e);
        }
    }

    private static void WriteBundle(Utf8JsonWriter json, BundleInfo bundle)
    {
        json.WriteStartObject();
        json.WriteString("name", bundle.Name);
        json.WriteString("fileName", bundle.FileName);
        json.WriteNumber("size", bundle.Size);
        json.WriteString("hash", bundle.Hash);
        // Stored as a word, so the numeric order of the enum has no effect on the file.
        json.WriteString("encryption", EncryptionName(bundle.Encryption));
        WriteStrings(json, "tags", bundle.Tags);
        WriteStrings(json, "dependencies", bundle.Dependencies);
        json.WriteEndObject();
    }

    private static void WriteAsset(Utf8JsonWriter json, AssetInfo asset)
    {
        json.WriteStartObject();
        json.WriteString("location", asset.AssetPath);
        json.WriteString("type", asset.AssetType);
        json.WriteString("bundle", asset.BundleName);
        WriteStrings(json, "tags", asset.Tags);
        json.WriteEndObject();
    }

    /// <summary>
    /// An empty list is still written, as [], so the member is present in each bundle and asset.
    /// </summary>
    private static void WriteStrings(Utf8JsonWriter json, string name, IReadOnlyList<string> values)
    {
        json.WriteStartArray(name);
        foreach (var value in values) json.WriteStringValue(value);
        json.WriteEndArray();
    }

    private static PackageManifest ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ManifestException("The manifest is not a JSON object.");
        // Checked before the other members, so a manifest of another format is reported as
        // unsupported rather than as lacking some field.
        int format = Required(root, "format").GetInt32();
        if (format != FormatVersion) throw new ManifestException($"The manifest format {format} is not supported.");
        var bundleArray = Required(root, "bundles");
        var bundles = new List<BundleInfo>(bundleArray.GetArrayLength());
        foreach (var e in bundleArray.EnumerateArray()) bundles.Add(ReadBundle(e));
        var assetArray = Required(root, "assets");
        var assets = new List<AssetInfo>(assetArray.GetArrayLength());
        // One pool for the whole read, used for both type and bundle names; it is dropped when the
        // read ends.
        var shared = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in assetArray.EnumerateArray()) assets.Add(ReadAsset(e, shared));
        var manifest = new PackageManifest(
            RequiredString(root, "package"),
            RequiredString(root, "version"),
            Required(root, "sequence").GetInt64(),
            RequiredString(root, "buildTime"),
            bundles,
            assets);
        // Runs last because it looks bundles up through the finished manifest, and an asset or
        // dependency may name a bundle found anywhere in the list.
        CheckReferences(manifest);
        return manifest;
    }

    private static BundleInfo ReadBundle(JsonElement e)
    {
        var bundle = new BundleInfo
        {
            Name = RequiredString(e, "name"),
            FileName = RequiredString(e, "fileName"),
            Size = Required(e, "size").GetInt64(),
            Hash = RequiredString(e, "hash"),
            Encryption = ParseEncryption(RequiredString(e, "encryption")),
            Tags = Strings(e, "tags"),
            Dependencies = Strings(e, "dependencies"),
        };
        // The file name is used for the cache, so a separator is refused: "a/b.bundle" fails on
        // the slash. A size of zero passes the next check.
        if (!FileNames.IsPlainFileName(bundle.FileName))
            throw new ManifestException($"Bundle {bundle.Name} names a file that is not a plain file name: {bundle.FileName}");
        if (bundle.Size < 0) throw new ManifestException($"Bundle {bundle.Name} has a negative size.");
        if (!IsSha256Hex(bundle.Hash)) throw new ManifestException($"Bundle {bundle.Name} has no valid SHA-256 hash.");
        return bundle;
    }

    // Type and bundle names repeat across thousands of assets: one string each is kept.
    private static AssetInfo ReadAsset(JsonElement e, Dictionary<string, string> shared) => new()
    {
        AssetPath = RequiredString(e, "location"),
        AssetType = Shared(RequiredString(e, "type"), shared),
        BundleName = Shared(RequiredString(e, "bundle"), shared),
        Tags = Strings(e, "tags"),
    };

    /// <summary>
    /// Returns the first string seen with this text. GetString makes a new string per element, so
    /// with 5000 assets of type "TextAsset" one copy is kept and the others can be collected.
    /// </summary>
    private static string Shared(string value, Dictionary<string, string> shared)
    {
        if (shared.TryGetValue(value, out var existing)) return existing;
        shared.Add(value, value);
        return value;
    }

    private static void CheckReferences(PackageManifest manifest)
    {
        // Stricter than the file name rule: "1..2" would pass as a plain file name but is refused
        // as a version.
        if (!FileNames.IsValidVersion(manifest.PackageVersion))
            throw new ManifestException($"The manifest version is not a plain name: {manifest.PackageVersion}");
        foreach (var asset in manifest.Assets)
            if (manifest.FindBundle(asset.BundleName) is null)
                throw new ManifestException($"Asset {asset.AssetPath} is in an unknown bundle {asset.BundleName}.");
        foreach (var bundle in manifest.Bundles)
            foreach (var dependency in bundle.Dependencies)
                if (manifest.FindBundle(dependency) is null)
                    throw new ManifestException($"Bundle {bundle.Name} depends on an unknown bundle {dependency}.");
    }

    /// <summary>
    /// Only absence fails here; a member that is present but null is returned and left to the
    /// caller's conversion. If a name occurs twice in the object, the last one counts.
    /// </summary>
    private static JsonElement Required(JsonElement e, string name) =>
        e.TryGetProperty(name, out var value) ? value : throw new ManifestException($"The manifest lacks \"{name}\".");

    private static string RequiredString(JsonElement e, string name) =>
        Required(e, name).GetString() ?? throw new ManifestException($"The manifest's \"{name}\" is null.");

    /// <summary>
    /// The lists are optional: a missing member reads as empty, and a null entry becomes an empty
    /// string. A member that is present but not an array makes GetArrayLength throw, which Read
    /// reports as a value of the wrong kind.
    /// </summary>
    private static string[] Strings(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var array) || array.GetArrayLength() == 0) return Array.Empty<string>();
        return array.EnumerateArray().Select(v => v.GetString() ?? string.Empty).ToArray();
    }

    /// <summary>
    /// 32 hash bytes at two digits each give 64 characters; upper-case A to F is refused.
    /// </summary>
    private static bool IsSha256Hex(string hash) => hash.Length == 64 && hash.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>
    /// Paired with ParseEncryption: a new enum member needs an arm in both, or writing it throws
    /// here and reading its name is refused there.
    /// </summary>
    private static string EncryptionName(BundleEncryption encryption) => encryption switch
    {
        BundleEncryption.None => "none",
        BundleEncryption.Offset => "offset",
        BundleEncryption.Stream => "stream",
        BundleEncryption.Memory => "memory",
        _ => throw new ArgumentOutOfRangeException(nameof(encryption)),
    };

    /// <summary>
    /// The match is exact, so "None" with a capital is refused instead of being taken as plain
    /// storage.
    /// </summary>
    private static BundleEncryption ParseEncryption(string name) => name switch
    {
        "none" => BundleEncryption.None,
        "offset" => BundleEncryption.Offset,
        "stream" => BundleEncryption.Stream,
        "memory" => BundleEncryption.Memory,
        _ => throw new ManifestException($"Unknown bundle encryption \"{name}\"."),
    };
}
