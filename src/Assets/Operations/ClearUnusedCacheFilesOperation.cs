namespace Tarn.Assets;

public sealed class ClearUnusedCacheFilesOperation : TaskOperation
{
    /// <summary>How many files the clearing removed.</summary>
    public int RemovedFileCount { get; internal set; }
}
