using Tarn.Assets;

namespace Tarn.ContentBuilder.Package;

/// <summary>What a build produced: the manifest, the folders it wrote, and its summary.</summary>
public sealed record PackageBuildResult(PackageManifest Manifest, string CdnDirectory, string BuildinDirectory, string ResourcesDirectory, string SimulateManifestFile, BuildSummary Summary);
