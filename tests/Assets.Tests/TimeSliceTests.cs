/*
 * Makes text decoding slow on purpose and checks that four loads finish in four different frames.
 * SlowTextLoader takes the regular loader's place in the AssetTypes registry, burns time, then
 * passes the work on.
 */
using System.Diagnostics;
using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>The per-frame time slice of operations: what does not fit into a frame waits for the next one.</summary>
public sealed class TimeSliceTests
{
    [Fact]
    public void Slow_asset_decodes_are_spread_over_frames_by_the_time_slice()
    {
        var regular = AssetTypes.Find("TextAsset")!;
        AssetTypes.Register(new SlowTextLoader(regular));
        try
        {
            using var bed = new PackageTestBed(BuiltContent.Many);
            var package = bed.HostPackageAtServerVersion();
            var downloader = package.CreateResourceDownloader(10, 3);
            downloader.BeginDownload();
            bed.Succeeds(downloader);
            // Set after the download, so the tight limit applies only to the loads. A single 5 ms
            // decode is meant to use up a frame's slice.
            AssetSystem.SetOperationSystemMaxTimeSlice(1);
            var handles = package.ActiveManifest!.Assets.Take(4).Select(a => package.LoadAssetAsync<TextAsset>(a.AssetPath)).ToList();
            var doneInFrame = new Dictionary<AssetHandle, int>();
            foreach (var handle in handles) handle.Completed += h => doneInFrame[h] = Time.frameCount;

            bed.host.RunUntil(() => handles.All(h => h.IsDone), 20);

            Assert.All(handles, h => Assert.True(h.IsValid, h.Error));
            // An unfinished handle has no entry and two handles done in one frame share a number;
            // either way fewer than four distinct values remain.
            Assert.Equal(4, doneInFrame.Values.Distinct().Count());
        }
        finally
        {
            // The registry is static and outlives the bed, so the regular loader must return even
            // when an assertion fails.
            AssetTypes.Register(regular);
        }
    }

    /// <summary>Reads text assets like the regular loader, but takes 5 ms of the main thread for each.</summary>
    private sealed class SlowTextLoader : IAssetTypeLoader
    {
        private readonly IAssetTypeLoader _regular;

        public SlowTextLoader(IAssetTypeLoader regular) => _regular = regular;

        /// <summary>
        /// Reporting the regular loader's name lets Register put this one in its place, and later
        /// the reverse.
        /// </summary>
        public string TypeName => _regular.TypeName;

        public Type AssetType => _regular.AssetType;

        public object Load(AssetData data)
        {
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < 5) Thread.SpinWait(100);
            return _regular.Load(data);
        }
    }
}
