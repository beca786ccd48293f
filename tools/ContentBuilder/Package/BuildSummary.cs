using System.Globalization;

namespace Tarn.ContentBuilder.Package;

/// <summary>The end of a build in figures: bundles written and reused on the CDN, the bytes written for them, and the time.</summary>
public sealed record BuildSummary(string Package, string Version, int BundlesWritten, int BundlesReused, long BundleBytesWritten, int FilesWritten, TimeSpan Elapsed)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Package {Package} {Version}: {BundlesWritten} bundles written ({BundleBytesWritten:N0} bytes), {BundlesReused} reused; {FilesWritten} files written in all; {Elapsed.TotalSeconds:F1} s.");
}
