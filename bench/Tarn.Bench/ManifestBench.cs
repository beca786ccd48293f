/*
 * Times what it costs to accept a signed manifest compared with merely parsing its JSON. Setup
 * builds the manifest, encodes it once and signs those exact bytes, leaving the bytes, signature
 * and public key in fields that both benchmarks only read. Each benchmark returns a count so that
 * its work has a used result.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tarn.Assets;
using Tarn.ContentBuilder.Package;

namespace Tarn.Bench;

/// <summary>
/// A manifest of 10,000 assets in 100 bundles: checking its signature and reading it into a checked manifest, against
/// parsing the same bytes into a JSON document and walking every asset (the least any reader does).
/// </summary>
[MemoryDiagnoser]
public class ManifestBench
{
    private byte[] _bytes = Array.Empty<byte>();
    private byte[] _signature = Array.Empty<byte>();
    private byte[] _publicKey = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var bundles = Enumerable.Range(0, 100).Select(i => new BundleInfo
        {
            Name = $"bundle_{i:D3}",
            FileName = $"{i:x64}.bundle",
            Size = 100_000 + i,
            Hash = $"{i:x64}",
            Tags = ["tag" + i % 7],
        }).ToList();
        // Integer division puts 100 consecutive assets in each bundle: asset 257 goes to folder
        // g002 and bundle_002, and asset 9999 to bundle_099, so every BundleName names a listed
        // bundle.
        var assets = Enumerable.Range(0, 10_000).Select(i => new AssetInfo
        {
            AssetPath = $"Assets/Res/Bench/g{i / 100:D3}/asset_{i:D5}.bytes",
            AssetType = "TextAsset",
            BundleName = bundles[i / 100].Name,
        }).ToList();
        _bytes = ManifestCodec.Write(new PackageManifest("Game", "1.bench", 1, "1970-01-01T00:00:00Z", bundles, assets));
        var key = SigningKey.LoadOrCreate(Path.Combine(AssetBenchContent.Root, "key.pem"), _ => { });
        _signature = key.Sign(_bytes);
        _publicKey = key.PublicKey;
    }

    [Benchmark(Baseline = true)]
    public int ParseJsonDocument()
    {
        using var document = JsonDocument.Parse(_bytes);
        int count = 0;
        foreach (var asset in document.RootElement.GetProperty("assets").EnumerateArray())
            if (asset.GetProperty("location").ValueKind == JsonValueKind.String) count++;
        return count;
    }

    [Benchmark]
    public int VerifyAndRead()
    {
        // The signature is checked before the bytes are read, and a mismatch throws so that a
        // failed check cannot pass for a timing.
        if (!ManifestSignature.Verify(_bytes, _signature, _publicKey)) throw new InvalidOperationException("bad signature");
        return ManifestCodec.Read(_bytes).Assets.Count;
    }
}
