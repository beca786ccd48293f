/*
 * Builds signed packages for the benchmarks under one temporary root. Each public build clears and
 * refills its own content folder, writes a bundle rules file beside the assets, and hands over to
 * the private Build, which runs the package builder and reads back the public key a client needs
 * to check the manifest. The key file sits at the root, so every build here signs with the same
 * path. Remote then turns bundle file names into addresses for a package client.
 */
extern alias devserver;

using devserver::Tarn.DevServer;
using Tarn.Assets;
using Tarn.ContentBuilder.Package;

namespace Tarn.Bench;

/// <summary>Generated content built into a temporary folder for the package benchmarks, with a key of its own.</summary>
public static class AssetBenchContent
{
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "tarn-bench-assets");

    /// <summary>Builds files of that size, grouped files per bundle; returns the build and its public key.</summary>
    public static (PackageBuildResult Result, byte[] PublicKey) Build(string name, int files, int size, int filesPerBundle)
    {
        // Needs at least one file and a filesPerBundle above zero: the loop creates the content
        // folder that the rules file is written into, and the group number is a division.
        var content = Path.Combine(Root, name, "content");
        var folder = Path.Combine(content, "Assets", "Res", "Bench");
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        // The fixed seed gives the same bytes for the same arguments, so runs compare like with
        // like.
        var random = new Random(11);
        for (int i = 0; i < files; i++)
        {
            // Integer division groups the files: with 50 per bundle, file 120 lands in g0002 as
            // f00120.bytes.
            var sub = Path.Combine(folder, $"g{i / filesPerBundle:D4}");
            Directory.CreateDirectory(sub);
            var bytes = new byte[size];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(sub, $"f{i:D5}.bytes"), bytes);
        }
        // The raw string is not interpolated, so {name} reaches the rules file literally, for the
        // builder to fill in.
        File.WriteAllText(Path.Combine(content, BundleRules.FileName), """{"rules": [{"folder": "Assets/Res/Bench", "bundle": "bench_{name}"}]}""");
        return Build(content, Path.Combine(Root, name, "out"));
    }

    /// <summary>The demo's world map (and the sounds its template names) from content/, built on its own.</summary>
    public static (PackageBuildResult Result, byte[] PublicKey) BuildDemoMap()
    {
        var content = Path.Combine(Root, "map", "content");
        // CopyFolder does not overwrite, so a leftover copy would make the next build throw.
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        var repo = RepositoryRoot.Find();
        foreach (var folder in new[] { "Map", "Sounds" })
            CopyFolder(Path.Combine(repo, "content", "Assets", "Res", folder), Path.Combine(content, "Assets", "Res", folder));
        File.WriteAllText(Path.Combine(content, BundleRules.FileName), """{"rules": [{"folder": "Assets/Res", "bundle": "res_{name}"}]}""");
        return Build(content, Path.Combine(Root, "map", "out"));
    }

    private static (PackageBuildResult Result, byte[] PublicKey) Build(string content, string output)
    {
        var result = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = content,
            OutputDirectory = output,
            SettingsFile = Path.Combine(RepositoryRoot.Find(), "build-settings.json"),
            KeyFile = Path.Combine(Root, "key.pem"),
        }, _ => { });
        var key = ManifestSignature.ParsePublicKey(File.ReadAllText(Path.Combine(result.ResourcesDirectory, AssetSystem.PublicKeyResourceName + ".txt")));
        return (result, key);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout below the source folder, so sub/a.bytes stays sub/a.bytes under the
            // target.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public sealed class Remote : IRemoteServices
    {
        private readonly string _base;

        /// <summary>
        /// Trimming the slash here leaves exactly one between base and file name, whether or not
        /// the caller's base ends in one.
        /// </summary>
        public Remote(string baseUrl) => _base = baseUrl.TrimEnd('/');

        public string GetRemoteMainURL(string fileName) => _base + "/" + fileName;

        /// <summary>
        /// Same address as the main one, so a fallback attempt goes to the same server.
        /// </summary>
        public string GetRemoteFallbackURL(string fileName) => _base + "/" + fileName;
    }
}
