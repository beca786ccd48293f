using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Patch;

/// <summary>
/// The hot-update story end to end: a client with version 11 built in plays it from the CDN; version 12, with one
/// changed script and one changed image, is published in its own version folder and announced in the platform
/// settings; the next start on the same data downloads just the bundles that changed and runs the new script.
/// </summary>
public class HotUpdateTests
{
    [Fact]
    public void The_next_version_downloads_only_the_lua_pack_and_the_image_bundle_and_its_new_script_runs()
    {
        var installed = PatchContent.Demo;
        var next = PatchContent.NextVersion;
        var installedFiles = installed.result.Manifest.Bundles.Select(b => b.FileName).ToHashSet();
        var changed = next.result.Manifest.Bundles.Where(b => !installedFiles.Contains(b.FileName)).OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        // Every script is in the Lua pack's bundle, so a changed script changes that bundle and the image its own.
        Assert.Equal(["data", "images"], changed.Select(b => b.Name));
        var dataPath = Path.Combine(Path.GetTempPath(), "tarn-patch-data", Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new PatchFlowBed(dataPath: dataPath).Start().RunToGame())
            {
                Assert.True(first.RunUntil(() => BootModuleRan(first)), "version 11's boot module never ran");
                Assert.DoesNotContain(PatchContent.NextVersionLine, first.shell.Messages(LogType.Log));
            }

            using var second = new PatchFlowBed(cdnContent: next, dataPath: dataPath,
                arrange: b => b.http.Settings.PlatformSettings["resourceVer"] = next.resVer.ToString()).Start().RunToGame();

            var found = Assert.Single(second.user.Asked<UpdateEventDefine.FoundUpdateFiles>());
            Assert.Equal((changed.Count, changed.Sum(b => (long)b.Size)), (found.TotalCount, found.TotalSizeBytes));
            var last = second.user.progress.Last();
            Assert.Equal((found.TotalCount, found.TotalSizeBytes), (last.CurrentDownloadCount, last.CurrentDownloadSizeBytes));
            var requested = next.result.Manifest.Bundles.Select(b => b.FileName).Where(f => second.cdn.RequestCount(f) > 0).Order(StringComparer.Ordinal);
            Assert.Equal(changed.Select(b => b.FileName).Order(StringComparer.Ordinal), requested);
            Assert.All(changed, b => Assert.Equal(1, second.cdn.RequestCount(b.FileName)));
            Assert.True(second.RunUntil(() => second.shell.Messages(LogType.Log).Contains(PatchContent.NextVersionLine)), "version 12's boot module never ran");
        }
        finally
        {
            PatchFlowBed.DeleteQuietly(dataPath);
        }
    }

    private static bool BootModuleRan(PatchFlowBed bed) =>
        bed.shell.Messages(LogType.Log).Any(m => m.StartsWith("LuaGCInterval :", StringComparison.Ordinal));
}
