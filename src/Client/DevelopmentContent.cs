using Game;
using Tarn.ContentBuilder.Package;

namespace Tarn.Client;

/// <summary>
/// The demo content of a development run: content/ of the repository built into out/ (the CDN folder the embedded
/// server serves, the built-in files and the built-in resources). The build is deterministic and rewrites only
/// changed files, so a run whose content did not change writes nothing.
/// </summary>
internal sealed record DevelopmentContent(string ResourcesDirectory, string BuildinDirectory)
{
    /// <summary>The folder the built-in files' package folder sits in, as the host's streaming assets.</summary>
    public string StreamingAssetsDirectory => Path.GetDirectoryName(BuildinDirectory)!;

    /// <summary>
    /// The desktop SDK's application version: the resource URL takes the larger of it and the platform settings'
    /// "resourceVer", so the content is published under this version.
    /// </summary>
    public const int ResourceVersion = TarnSdk.AppVersion;

    /// <summary>Builds the repository's content; null (with the reason on the error output) when there is none or it fails.</summary>
    public static DevelopmentContent? Build()
    {
        var root = Tarn.DevServer.RepositoryRoot.Find();
        var content = Path.Combine(root, "content");
        if (!Directory.Exists(content)) return null;
        try
        {
            var result = PackageBuilder.Build(new PackageBuildOptions
            {
                ContentDirectory = content,
                OutputDirectory = Path.Combine(root, "out"),
                ResVer = ResourceVersion,
                SettingsFile = Path.Combine(root, BuildSettings.FileName),
                KeyFile = SigningKey.DefaultPath,
            }, _ => { });
            return new DevelopmentContent(result.ResourcesDirectory, result.BuildinDirectory);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException)
        {
            Console.Error.WriteLine($"The content in {content} could not be built: {e.Message}");
            return null;
        }
    }

    /// <summary>Points the CDN base and the review check at the embedded server (the SDK's addresses already follow it).</summary>
    public static void PointAt(Uri server)
    {
        GameConst.CdnUrl = new Uri(server, "cdn/").AbsoluteUri;
        GameConst.ReviewServerUrl = server.AbsoluteUri.TrimEnd('/');
    }
}
