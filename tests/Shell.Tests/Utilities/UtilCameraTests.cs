/*
 * Checks how Util finds and keeps the main camera and that Util.ClearMemory lets go of unused
 * built-in resources. Each test runs in its own HeadlessHost, and the unloading test points that
 * host at a temporary resources folder.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Utilities;

public class UtilCameraTests
{
    [Fact]
    public void MainCamera_is_found_by_name_kept_and_looked_up_again_once_gone()
    {
        using var h = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => Util.MainCamera);
        var first = new GameObject("Main Camera").AddComponent<Camera>();
        Assert.Same(first, Util.MainCamera);
        // After the rename a search by name would fail, so getting the same camera again proves
        // that it was kept. Destroying its object is what forces the next lookup.
        first.gameObject.name = "renamed";
        Assert.Same(first, Util.MainCamera);
        Tarn.Engine.Object.DestroyImmediate(first.gameObject);
        var second = new GameObject("Main Camera").AddComponent<Camera>();
        Assert.Same(second, Util.MainCamera);
    }

    [Fact]
    public void ClearMemory_runs_without_a_resource_package()
    {
        using var h = new HeadlessHost();
        Util.ClearMemory();
    }

    [Fact]
    public void ClearMemory_runs_the_engine_s_unloading_of_unused_built_in_resources()
    {
        var folder = Directory.CreateTempSubdirectory("tarn-clear-memory").FullName;
        File.WriteAllText(Path.Combine(folder, "note.txt"), "kept only by the cache");
        try
        {
            using var h = new HeadlessHost(resourcesPath: folder);
            var dropped = LoadAndForget("note");

            Util.ClearMemory();

            Assert.False(dropped.TryGetTarget(out _), "the engine kept a built-in resource nothing holds");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Kept out of line so that the strong reference ends with this frame; inlined, it could stay
    /// alive in the caller and the weak reference would still find its target.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Tarn.Engine.Object> LoadAndForget(string path) => new(Tarn.Engine.Resources.Load(path)!);
}
