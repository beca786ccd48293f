using Tarn.Assets;

namespace Tarn.ContentBuilder.Package;

/// <summary>What a build produced: the manifest and the folders it wrote.</summary>
public sealed record PackageBuildResult(PackageManifest Manifest, string CdnDirectory, string BuildinDirectory, string ResourcesDirectory, string SimulateManifestFile);
