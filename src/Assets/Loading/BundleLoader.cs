namespace Tarn.Assets;

/// <summary>One opened bundle archive, shared by every asset provider that reads from it and counted by them.</summary>
internal sealed class BundleLoader
{
    private BundleArchive? _archive;

    public BundleLoader(BundleInfo info, Task<BundleArchive> opening)
    {
        Info = info;
        Opening = Keep(opening);
    }

    public BundleInfo Info { get; }

    public Task<BundleArchive> Opening { get; }

    public int RefCount { get; set; }

    public bool CanUnload => RefCount <= 0 && Opening.IsCompleted;

    public void Unload()
    {
        _archive?.Dispose();
        _archive = null;
    }

    private async Task<BundleArchive> Keep(Task<BundleArchive> opening) => _archive = await opening;
}
