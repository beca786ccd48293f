using Game;
using Tarn.Engine;
using Tarn.ContentBuilder;
using Tarn.ContentBuilder.Package;

namespace Tarn.Client;

/// <summary>
/// The demo content of a development run: content/ of the repository built into out/ (the CDN folder the embedded
/// server serves, the built-in files and the built-in resources). The build is deterministic and rewrites only
/// changed files, so a run whose content did not change writes nothing.
/// </summary>
internal sealed record DevelopmentContent(string ContentDirectory, string ResourcesDirectory, string BuildinDirectory)
{
    /// <summary>The CDN folder of the build, which the development server serves.</summary>
    public string CdnDirectory => Path.Combine(Path.GetDirectoryName(ResourcesDirectory)!, "cdn");

    /// <summary>The folder the built-in files' package folder sits in, as the host's streaming assets.</summary>
    public string StreamingAssetsDirectory => Path.GetDirectoryName(BuildinDirectory)!;

    /// <summary>
    /// The desktop SDK's application version: the resource URL takes the larger of it and the platform settings'
    /// "resourceVer", so the content is published under this version.
    /// </summary>
    public const int ResourceVersion = TarnSdk.AppVersion;

    /// <summary>Builds the repository's content; null when there is none, or when it fails and no earlier build is in out/.</summary>
    public static DevelopmentContent? Build() => Build(Tarn.DevServer.RepositoryRoot.Find());

    /// <summary>
    /// Builds {root}/content into {root}/out. A build that fails leaves out/ as it was: the reason is one line on the
    /// error output, and the last good build there stands in when there is one.
    /// </summary>
    public static DevelopmentContent? Build(string root)
    {
        var content = Path.Combine(root, "content");
        var output = Path.Combine(root, "out");
        if (!Directory.Exists(content)) return null;
        try
        {
            PackageBuilder.Build(new PackageBuildOptions
            {
                ContentDirectory = content,
                OutputDirectory = output,
                ResVer = ResourceVersion,
                SettingsFile = Path.Combine(root, BuildSettings.FileName),
                KeyFile = SigningKey.DefaultPath,
            }, BuildLines.None);
            return In(content, output);
        }
        catch (Exception e) when (ContentBuildException.IsContentFault(e))
        {
            var earlier = File.Exists(Path.Combine(output, "Resources", PackageBuilder.BuildinFileManifestResource)) ? In(content, output) : null;
            Console.Error.WriteLine($"The content in {content} could not be built: {e.Message}" + (earlier is null ? string.Empty : $" The last build in {output} is used."));
            return earlier;
        }
    }

    private static DevelopmentContent In(string content, string output) =>
        new(content, Path.Combine(output, "Resources"), Path.Combine(output, "StreamingAssets", GameConst.GamePackage));

    /// <summary>
    /// Lets the running game load saved scripts of the content again. Only a run on its own development server does:
    /// the scripts come from this machine's content folder, which a build that talks to real servers must never read.
    /// </summary>
    public void StartLiveReload()
    {
        LuaTimeBehaviour.LiveReload = new LuaLiveReload(ContentDirectory);
        Debug.Log($"[LuaLiveReload] Watching {LuaTimeBehaviour.LiveReload.Root}: a saved script is loaded again in the running game.");
    }

    /// <summary>Points the CDN base and the review check at the embedded server (the SDK's addresses already follow it).</summary>
    public static void PointAt(Uri server)
    {
        GameConst.CdnUrl = new Uri(server, "cdn/").AbsoluteUri;
        GameConst.ReviewServerUrl = server.AbsoluteUri.TrimEnd('/');
    }
}
