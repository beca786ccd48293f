/*
 * Measures loading many small text assets from a locally built package. Setup builds the content,
 * starts an engine host, initializes an offline package on the build output and opens the same
 * bundles a second time as raw archives. The baseline walks those archives directly, while the
 * other benchmark starts one load per asset path and steps the host until every handle is done.
 * Both use state that Setup creates once and Cleanup tears down.
 */
using BenchmarkDotNet.Attributes;
using Tarn.Assets;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// Cost per asset of loading 1,000 small assets (1 KB, 100 per bundle) from cached bundles through handles, the frame
/// loop delivering them, then releasing and unloading them; against reading the same entries straight out of the
/// opened archives into text assets on one thread.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private const int Assets = 1000;
    private EngineHost? _host;
    private string _dataPath = "";
    private ResourcePackage? _package;
    private List<string> _locations = new();
    private List<BundleArchive> _archives = new();

    [GlobalSetup]
    public void Setup()
    {
        var (result, key) = AssetBenchContent.Build("load", files: Assets, size: 1024, filesPerBundle: 100);
        var dataPath = _dataPath = BenchFolders.Fresh("load");
        _host = new EngineHost(EngineHostOptions.ForTests(dataPath, frameStep: 1d / 1000d) with { logFileName = null });
        AssetSystem.Initialize();
        _package = AssetSystem.CreatePackage("Game");
        // The key comes from the same build as the manifest, and the root points at the build
        // output, so nothing is downloaded.
        var init = _package.InitializeAsync(new OfflinePlayModeParameters { ManifestPublicKey = key, BuildinRootDirectory = result.CdnDirectory });
        _host.RunUntil(() => init.IsDone, 30);
        _locations = result.Manifest.Assets.Select(a => a.AssetPath).ToList();
        // The archives stay open for the whole run, which keeps opening them out of the baseline's
        // time.
        _archives = result.Manifest.Bundles
            .Select(b => BundleArchive.Open(new FileStream(Path.Combine(result.CdnDirectory, b.FileName), FileMode.Open, FileAccess.Read)))
            .ToList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The asset system goes before the host it runs on, and the data folder is deleted last,
        // when both are done with it.
        foreach (var archive in _archives) archive.Dispose();
        AssetSystem.Destroy();
        _host?.Dispose();
        BenchFolders.Delete(_dataPath);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Assets)]
    public int ReadArchiveEntriesDirectly()
    {
        // Counts the entries with data; returning the count keeps the reads from being optimized
        // away.
        int total = 0;
        foreach (var archive in _archives)
            foreach (var entry in archive.Entries) total += new TextAsset(archive.ReadEntry(entry), entry.AssetPath).dataSize > 0 ? 1 : 0;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Assets)]
    public int LoadThroughHandles()
    {
        var handles = new AssetHandle[Assets];
        // All loads are started before the first frame runs, so they are in flight together.
        for (int i = 0; i < Assets; i++) handles[i] = _package!.LoadAssetAsync<TextAsset>(_locations[i]);
        _host!.RunUntil(() => handles.All(h => h.IsDone), 30);
        int valid = handles.Count(h => h.IsValid);
        // Valid handles are counted before this point. Releasing comes before the unload because
        // an asset still held by a handle is not unused, and the next invocation should load
        // again.
        foreach (var handle in handles) handle.Release();
        _package!.UnloadUnusedAssets();
        return valid;
    }
}
