/*
 * Builds packages for the asset tests with PackageBuilder and keeps each result with its output
 * folder and the public key read back from it. Demo and Many are lazy, so the first test that asks
 * pays for the build and later ones share the instance. Tests that need other content call Build
 * with a folder of their own or one from ManyFilesContent or ChangedDemoContent. What it writes
 * goes below s_root unless the caller names another output folder.
 */
using Tarn.Assets;
using Tarn.ContentBuilder.Package;

namespace Tarn.Assets.Tests;

/// <summary>Content built once per test run into a temporary folder, signed with a key of the test run.</summary>
public sealed class BuiltContent
{
    public const byte StreamKey = 167;

    /// <summary>
    /// The random part is made once per process, so separate test runs do not share files while
    /// builds of one run do share KeyFile.
    /// </summary>
    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "tarn-asset-tests", Guid.NewGuid().ToString("N"));
    private static readonly Lazy<BuiltContent> s_demo = new(() => Build(RepositoryContent, 1));
    private static readonly Lazy<BuiltContent> s_many = new(() => Build(ManyFilesContent(40, 16 * 1024), 1));

    private BuiltContent(PackageBuildResult result, string outDirectory)
    {
        this.result = result;
        this.outDirectory = outDirectory;
        // Read from the build's own output, so the constructor needs a finished build and throws
        // when the key file is not there.
        publicKey = ManifestSignature.ParsePublicKey(File.ReadAllText(Path.Combine(result.ResourcesDirectory, AssetSystem.PublicKeyResourceName + ".txt")));
    }

    /// <summary>The demo content of the repository.</summary>
    public static BuiltContent Demo => s_demo.Value;

    /// <summary>Forty bundles of 16 KB, one file each.</summary>
    public static BuiltContent Many => s_many.Value;

    public static string KeyFile => Path.Combine(s_root, "signing-key.pem");

    public static string SettingsFile => Path.Combine(RepositoryRoot, "build-settings.json");

    public static string RepositoryRoot => Tarn.DevServer.RepositoryRoot.Find();

    public static string RepositoryContent => Path.Combine(RepositoryRoot, "content");

    public PackageBuildResult result { get; }

    public string outDirectory { get; }

    public byte[] publicKey { get; }

    public PackageManifest manifest => result.Manifest;

    public string cdnRoot => Path.Combine(outDirectory, "cdn");

    public static BuiltContent Build(string content, int resVer, string? outDirectory = null)
    {
        // Without a given folder each call gets a new one, so builds do not overwrite each other.
        // Pass the same folder twice to put two versions in one place.
        outDirectory ??= Path.Combine(s_root, "out-" + Guid.NewGuid().ToString("N"));
        var result = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = content,
            OutputDirectory = outDirectory,
            ResVer = resVer,
            SettingsFile = SettingsFile,
            KeyFile = KeyFile,
        }, _ => { });
        return new BuiltContent(result, outDirectory);
    }

    /// <summary>A content folder of that many files with seeded random bytes, one bundle each.</summary>
    public static string ManyFilesContent(int count, int size, int seed = 7)
    {
        // The name carries the three arguments and the seed fixes the bytes, so a repeated call
        // rewrites the same files with the same content.
        var content = Path.Combine(s_root, $"many-{count}-{size}-{seed}");
        var folder = Path.Combine(content, "Assets", "Res", "Many");
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            // Four digits keep name order equal to number order: f0002 comes before f0010.
            File.WriteAllBytes(Path.Combine(folder, $"f{i:D4}.bytes"), bytes);
        }
        File.WriteAllText(Path.Combine(content, BundleRules.FileName), """{"rules": [{"folder": "Assets/Res/Many", "bundle": "many_{name}"}]}""");
        return content;
    }

    /// <summary>A copy of the demo content with a changed text, for a second version.</summary>
    public static string ChangedDemoContent(string text)
    {
        var copy = Path.Combine(s_root, "changed-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(RepositoryContent, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder layout, which asset locations such as
            // "Assets/Res/Data/hello.txt" depend on.
            var target = Path.Combine(copy, Path.GetRelativePath(RepositoryContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Comes after the loop because File.Copy does not overwrite and would throw on a hello.txt
        // already there.
        File.WriteAllText(Path.Combine(copy, "Assets", "Res", "Data", "hello.txt"), text);
        return copy;
    }
}
