/*
 * DevelopmentContent.Build is run on a private copy of the repository's content in which one UI
 * package has been broken. The two cases differ in whether a good build came first: with one, its
 * result is returned in place of the failed build; without one, the result is null. In both cases
 * the failure must appear as a single line on standard error.
 */
using Tarn.DevServer;

namespace Tarn.Client.Tests;

/// <summary>The content build of a development run, on a copy of the repository's content with a fault put in.</summary>
public sealed class DevelopmentContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarn-devcontent-").FullName;

    public DevelopmentContentTests()
    {
        var repository = RepositoryRoot.Find();
        // Copying keeps the damage and the build's results out of the repository itself.
        CopyFolder(Path.Combine(repository, "content"), Path.Combine(_root, "content"));
        File.Copy(Path.Combine(repository, "build-settings.json"), Path.Combine(_root, "build-settings.json"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_ui_package_is_one_error_naming_it_and_the_last_good_build_stands_in(bool builtBefore)
    {
        if (builtBefore) Assert.NotNull(DevelopmentContent.Build(_root));
        // The JSON stops in the middle of a component, so the file cannot be parsed at all.
        File.WriteAllText(Path.Combine(_root, "content", "Assets", "Res", "ui", "lobby", "package.json"), """{ "name": "lobby", "components": [ { "name": "main", """);
        var errors = new StringWriter();
        var console = Console.Error;
        // Console.Error belongs to the whole process, so the finally block restores it even when
        // the build throws. The capture relies on the assembly's tests not running in parallel.
        Console.SetError(errors);
        DevelopmentContent? content;
        try
        {
            content = DevelopmentContent.Build(_root);
        }
        finally
        {
            Console.SetError(console);
        }

        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.Combine("ui", "lobby", "package.json"), line);
        Assert.Equal(builtBefore, content is not null);
        // The returned content must still be usable on disk, not merely non-null.
        if (content is not null) Assert.True(File.Exists(Path.Combine(content.ResourcesDirectory, "BuildinFileManifest.bytes")));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source is rebuilt under the target, and its folder is
            // created first because File.Copy does not do so. Folders without files are not
            // carried over.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
