using System.Buffers;
using System.Text.Json;

namespace Tarn.Assets;

/// <summary>
/// The builder's simulated manifest for play mode 0: every asset with its source file under the authoring folder,
/// so assets load straight from content/ without a build. Paths are relative (to the manifest's folder, then to the
/// content root) so the file is the same on every machine.
/// </summary>
public sealed class SimulateManifest
{
    public const string SimulateVersion = "Simulate";

    public required string PackageName { get; init; }

    /// <summary>The authoring folder, relative to the folder of the manifest file.</summary>
    public required string ContentRoot { get; init; }

    public required IReadOnlyList<(AssetInfo Info, string SourceFile)> Assets { get; init; }

    public byte[] Write()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", 1);
            json.WriteString("package", PackageName);
            json.WriteString("contentRoot", ContentRoot.Replace('\\', '/'));
            json.WriteStartArray("assets");
            foreach (var (info, file) in Assets)
            {
                json.WriteStartObject();
                json.WriteString("location", info.AssetPath);
                json.WriteString("type", info.AssetType);
                json.WriteString("file", file.Replace('\\', '/'));
                json.WriteStartArray("tags");
                foreach (var tag in info.Tags) json.WriteStringValue(tag);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static SimulateManifest Read(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            var package = root.GetProperty("package").GetString()!;
            var assets = root.GetProperty("assets").EnumerateArray().Select(a => (new AssetInfo
            {
                AssetPath = a.GetProperty("location").GetString()!,
                AssetType = a.GetProperty("type").GetString()!,
                BundleName = "simulate",
                Tags = a.GetProperty("tags").EnumerateArray().Select(t => t.GetString() ?? string.Empty).ToArray(),
            }, a.GetProperty("file").GetString()!)).ToList();
            return new SimulateManifest { PackageName = package, ContentRoot = root.GetProperty("contentRoot").GetString()!, Assets = assets };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or NullReferenceException)
        {
            throw new ManifestException($"The simulated manifest is not readable: {e.Message}", e);
        }
    }

    /// <summary>The package manifest view of the simulated assets: one pseudo bundle that is never downloaded.</summary>
    public PackageManifest ToPackageManifest()
    {
        var bundle = new BundleInfo { Name = "simulate", FileName = "simulate.bundle", Size = 0, Hash = new string('0', 64) };
        return new PackageManifest(PackageName, SimulateVersion, 0, string.Empty, new[] { bundle }, Assets.Select(a => a.Info).ToList());
    }
}
