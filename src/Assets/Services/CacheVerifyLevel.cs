namespace Tarn.Assets;

/// <summary>
/// How closely cached files are checked when a manifest becomes active. Whatever the level, a cached file is checked
/// against its size and hash before its first use in a process.
/// </summary>
public enum CacheVerifyLevel
{
    /// <summary>The file exists.</summary>
    Low = 0,

    /// <summary>The file exists and has the manifest's size.</summary>
    Middle = 1,

    /// <summary>The file has the manifest's size and SHA-256 hash.</summary>
    High = 2,
}
