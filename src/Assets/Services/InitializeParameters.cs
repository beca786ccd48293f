namespace Tarn.Assets;

/// <summary>What a package is initialised with; the subclass chooses the play mode.</summary>
public abstract class InitializeParameters
{
    internal abstract PlayMode PlayMode { get; }

    /// <summary>Opens "offset", "stream" and "memory" bundles; without it such bundles fail to load.</summary>
    public IDecryptionServices? DecryptionServices { get; set; }

    /// <summary>Folder of the built-in package files; by default {streamingAssets}/{package}.</summary>
    public string? BuildinRootDirectory { get; set; }

    /// <summary>Folder of the download cache; by default {persistentData}/cache.</summary>
    public string? CacheRootDirectory { get; set; }

    /// <summary>The public key (SubjectPublicKeyInfo) manifests must be signed with; by default the system's key.</summary>
    public byte[]? ManifestPublicKey { get; set; }
}
