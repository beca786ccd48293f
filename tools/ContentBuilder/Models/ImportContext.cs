using System.Text;
using SharpGLTF.Schema2;
using Tarn.ContentBuilder.Package;
using Tarn.Engine;
using Mesh = Tarn.Engine.Mesh;

namespace Tarn.ContentBuilder.Models;

/// <summary>
/// The assets of one import as they are made: each glTF mesh (per skin it is used with), material, image and
/// animation becomes one package asset under the model's folder, made once however often it is used.
/// </summary>
internal sealed class ImportContext
{
    private readonly Dictionary<(int Mesh, int Skin), (string Location, Mesh Mesh)> _meshes = new();
    private readonly Dictionary<int, string?> _materials = new();
    private readonly Dictionary<int, string?> _textures = new();
    private readonly HashSet<string> _usedNames = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<int> _skins = new();
    private readonly List<(string Name, float Length)> _clips = new();

    public ImportContext(ModelRoot model, string fileName, string folder, List<string> warnings)
    {
        Model = model;
        FileName = fileName;
        Folder = folder;
        Warnings = warnings;
    }

    public ModelRoot Model { get; }

    public string FileName { get; }

    public string Folder { get; }

    public List<string> Warnings { get; }

    public List<ContentAsset> Assets { get; } = new();

    public int NodeCount { get; set; }

    public void Warn(string message) => Warnings.Add($"{FileName}: {message}");

    /// <summary>The mesh asset of a glTF mesh drawn with a skin (or none), and the engine mesh it holds.</summary>
    public (string Location, Mesh Mesh) MeshOf(SharpGLTF.Schema2.Mesh source, Skin? skin)
    {
        var key = (source.LogicalIndex, skin?.LogicalIndex ?? -1);
        if (_meshes.TryGetValue(key, out var found)) return found;
        var mesh = MeshImport.Convert(source, skin, this);
        var location = Add(source.Name ?? $"mesh{source.LogicalIndex}", ".mesh", "Mesh", MeshCodec.Encode(mesh));
        if (skin is not null) _skins.Add(skin.LogicalIndex);
        _meshes.Add(key, (location, mesh));
        return (location, mesh);
    }

    /// <summary>The material asset of a glTF material, or null for a primitive without one (drawn with the default).</summary>
    public string? MaterialOf(SharpGLTF.Schema2.Material? source)
    {
        if (source is null) return null;
        if (_materials.TryGetValue(source.LogicalIndex, out var found)) return found;
        var description = MaterialImport.Describe(source, this);
        var location = Add(description.name, ".mat", "Material", description.Encode());
        _materials.Add(source.LogicalIndex, location);
        return location;
    }

    /// <summary>The texture asset of a glTF image, or null when the engine cannot read its format (warned once).</summary>
    public string? TextureOf(Image image)
    {
        if (_textures.TryGetValue(image.LogicalIndex, out var found)) return found;
        var content = image.Content;
        string? location = null;
        if (content.IsPng || content.IsJpg)
            location = Add(image.Name ?? $"texture{image.LogicalIndex}", content.IsPng ? ".png" : ".jpg", "Texture2D", content.Content.ToArray());
        else
            Warn($"image {image.LogicalIndex} is {content.MimeType}, which the engine does not read; its materials draw untextured.");
        _textures.Add(image.LogicalIndex, location);
        return location;
    }

    public string AddClip(AnimationClip clip)
    {
        _clips.Add((clip.name, clip.length));
        return Add(clip.name, ".anim", "AnimationClip", AnimationClipCodec.Encode(clip));
    }

    public ModelSummary Summarize() => new(
        NodeCount,
        _meshes.Count,
        _meshes.Values.Sum(m => m.Mesh.subMeshCount),
        _meshes.Values.Sum(m => m.Mesh.vertexCount),
        _skins.Sum(s => Model.LogicalSkins[s].JointsCount),
        _materials.Values.Count(l => l is not null),
        _textures.Values.Count(l => l is not null),
        _clips);

    private string Add(string name, string extension, string type, byte[] data)
    {
        var location = Folder + UniqueName(name, extension);
        Assets.Add(new ContentAsset(location, type, data, null));
        return location;
    }

    // File names keep letters, digits, '.', '-' and '_'; a name used twice gets a number.
    private string UniqueName(string name, string extension)
    {
        var clean = new StringBuilder(name.Length);
        foreach (char c in name) clean.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        var stem = clean.Length == 0 ? "asset" : clean.ToString();
        var candidate = stem + extension;
        for (int n = 2; !_usedNames.Add(candidate); n++) candidate = $"{stem}_{n}{extension}";
        return candidate;
    }
}
