namespace Tarn.Assets;

/// <summary>Where a package takes its files from; the values are the client's resource play modes.</summary>
public enum PlayMode
{
    /// <summary>Assets read straight from the authoring folder through the builder's simulated manifest.</summary>
    EditorSimulate = 0,

    /// <summary>Built-in files only.</summary>
    Offline = 1,

    /// <summary>Built-in files, then the cache, then the remote server.</summary>
    Host = 2,

    /// <summary>Fetched from the remote server when used; no download step.</summary>
    Web = 3,
}
