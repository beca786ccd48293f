using Game;
using Tarn.ContentBuilder.Animation;
using Tarn.ContentBuilder.Lua;
using Tarn.ContentBuilder.Meshes;
using Tarn.ContentBuilder.Models;
using Tarn.ContentBuilder.Navigation;
using Tarn.ContentBuilder.Ui;

namespace Tarn.ContentBuilder.Package;

/// <summary>
/// Finds the package's assets under content/Assets: every file as it is, except the Lua scripts under Assets/Lua
/// (packed into the Lua pack), UI package sources (folders with a package.json, compiled into ui/files/) and glTF
/// models (imported into a template with its meshes, materials, textures and clips; a model's import settings
/// file is read by the import, not shipped), and authored forms that are baked on the way (walkable ground, clips
/// made by hand, meshes made by hand). Markdown notes are not shipped either.
/// </summary>
public static class ContentScanner
{
    public static IReadOnlyList<ContentAsset> Scan(string content, IReadOnlyList<int> luaEncodingTable, IBuildProgress progress)
    {
        var assetsRoot = Path.Combine(content, "Assets");
        var luaRoot = Path.Combine(assetsRoot, "Lua");
        var uiSources = UiPackageCompiler.FindSources(assetsRoot);
        var files = Directory.Exists(assetsRoot)
            ? Directory.GetFiles(assetsRoot, "*", SearchOption.AllDirectories).Where(f => IsShipped(f, luaRoot, uiSources)).Order(StringComparer.Ordinal).ToList()
            : [];
        var found = new List<ContentAsset>();
        progress.Begin("Reading content", files.Count + uiSources.Count + 1);
        foreach (var file in files)
        {
            found.AddRange(Read(content, file, progress.Report));
            progress.Advance();
        }
        if (Directory.Exists(luaRoot))
        {
            found.Add(new ContentAsset(GameConst.LuaBytesPath, "TextAsset", LuaPackBuilder.Build(luaRoot, luaEncodingTable), null));
            progress.Report("Packed the Lua scripts into " + GameConst.LuaBytesPath);
        }
        progress.Advance();
        foreach (var source in uiSources)
        {
            var compiled = UiPackageCompiler.Compile(source);
            found.Add(new ContentAsset(PackageBuilder.UiFilesFolder + compiled.DescriptionFileName, "TextAsset", compiled.Description, null));
            foreach (var (name, bytes) in compiled.ResourceFiles.OrderBy(f => f.Key, StringComparer.Ordinal))
                found.Add(new ContentAsset(PackageBuilder.UiFilesFolder + name, TypeOf(name), bytes, null));
            progress.Report($"Compiled the UI package {compiled.Name}");
            progress.Advance();
        }
        var duplicate = found.GroupBy(a => a.Location, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new InvalidOperationException($"Two assets have the location {duplicate.Key}.");
        return found;
    }

    private static bool IsShipped(string file, string luaRoot, IReadOnlyList<string> uiSources) =>
        !IsUnder(file, luaRoot) && !UiPackageCompiler.IsInsideSource(file, uiSources) && !Path.GetFileName(file).StartsWith('.') && !IsNote(file);

    private static IReadOnlyList<ContentAsset> Read(string content, string file, Action<string> report)
    {
        var location = LocationOf(content, file);
        if (ModelImporter.IsModel(file)) return ImportModel(file, location, report);
        if ((NavigationContent.TryBake(file, location, report) ?? ClipDescription.TryBake(file, location, report) ?? MeshDescription.TryBake(file, location, report)) is { } baked) return [baked];
        return [new ContentAsset(location, TypeOf(location), File.ReadAllBytes(file), Path.GetRelativePath(content, file).Replace('\\', '/'))];
    }

    // Import settings are read by the import, and Markdown notes (such as a model folder's licence note) are for people.
    private static bool IsNote(string file) =>
        file.EndsWith(ImportSettings.FileSuffix, StringComparison.OrdinalIgnoreCase) || file.EndsWith(".md", StringComparison.OrdinalIgnoreCase);

    private static IReadOnlyList<ContentAsset> ImportModel(string file, string location, Action<string> report)
    {
        var imported = ModelImporter.Import(file, ModelImporter.TemplateLocationOf(location));
        foreach (var warning in imported.Warnings) report("warning: " + warning);
        report(ModelCommand.Describe(location, imported.Summary));
        return imported.Assets;
    }

    /// <summary>The type name an asset location gets from its extension.</summary>
    public static string TypeOf(string location)
    {
        if (Path.GetFileName(location) == NavMeshBaker.AssetFileName) return NavigationContent.NavMeshDataType;
        var extension = Path.GetExtension(location).ToLowerInvariant();
        return extension switch
        {
            ".unity" => "SceneDocument",
            ".prefab" => "ObjectTemplate",
            ".png" or ".jpg" or ".jpeg" => "Texture2D",
            ".wav" or ".ogg" or ".mp3" => "AudioClip",
            ".mesh" => "Mesh",
            ".mat" => "Material",
            ".anim" => "AnimationClip",
            _ => "TextAsset",
        };
    }

    private static string LocationOf(string content, string file) => Path.GetRelativePath(content, file).Replace('\\', '/');

    /// <summary>
    /// The added separator keeps a sibling such as Assets/LuaExtra from counting as part of
    /// Assets/Lua.
    /// </summary>
    private static bool IsUnder(string file, string folder) =>
        file.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
