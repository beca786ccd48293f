namespace Tarn.Assets;

/// <summary>What the cache remembers between runs: the active version and the highest manifest sequence accepted.</summary>
internal readonly record struct CacheState(string? ActiveVersion, long LastSequence);
