using System.CommandLine;
using Spectre.Console;

namespace Tarn.ContentBuilder.Package;

/// <summary>"build --content DIR --out DIR [--platform P] [--res-ver N]": builds the package, CDN folder and built-in files.</summary>
public static class BuildCommand
{
    public static Command Create()
    {
        var content = new Option<DirectoryInfo>("--content") { Description = "The authoring folder.", DefaultValueFactory = _ => new DirectoryInfo("content") };
        var output = new Option<DirectoryInfo>("--out") { Description = "Where cdn/, StreamingAssets/, Resources/ and Simulate/ go.", DefaultValueFactory = _ => new DirectoryInfo("out") };
        var platform = new Option<string>("--platform") { Description = "Platform folder on the CDN: android, ios, webgl or win.", DefaultValueFactory = _ => "win" };
        var resVer = new Option<int>("--res-ver") { Description = "Resource version: the CDN folder and the manifest sequence.", DefaultValueFactory = _ => 1 };
        var settings = new Option<FileInfo?>("--settings") { Description = "build-settings.json; by default the one beside the content folder." };
        var key = new Option<FileInfo?>("--key") { Description = "PEM file of the signing key; by default the development key in the user's data folder." };
        var command = new Command("build", "Build content/ into a signed package, its CDN folder and the built-in files.") { content, output, platform, resVer, settings, key };
        command.SetAction(parse =>
        {
            var contentDir = parse.GetValue(content)!.FullName;
            var options = new PackageBuildOptions
            {
                ContentDirectory = contentDir,
                OutputDirectory = parse.GetValue(output)!.FullName,
                Platform = parse.GetValue(platform)!,
                ResVer = parse.GetValue(resVer),
                SettingsFile = parse.GetValue(settings)?.FullName ?? Path.Combine(Path.GetDirectoryName(contentDir)!, "build-settings.json"),
                KeyFile = parse.GetValue(key)?.FullName ?? SigningKey.DefaultPath,
            };
            if (!Tarn.Assets.FileNames.IsPlainFileName(options.Platform))
            {
                AnsiConsole.MarkupLine("[red]error:[/] the platform must be a plain name.");
                return 1;
            }
            try
            {
                var summary = BuildWithProgress(options);
                AnsiConsole.MarkupLineInterpolated($"[green]{summary}[/]");
                return 0;
            }
            catch (Exception e) when (ContentBuildException.IsContentFault(e))
            {
                AnsiConsole.MarkupLineInterpolated($"[red]error:[/] {e.Message}");
                AnsiConsole.MarkupLine("[grey]Nothing in the output was changed.[/]");
                return 1;
            }
        });
        return command;
    }

    private static BuildSummary BuildWithProgress(PackageBuildOptions options) =>
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(context =>
            {
                var progress = new ConsoleBuildProgress(context);
                var result = PackageBuilder.Build(options, progress);
                progress.Finish();
                return result.Summary;
            });
}
