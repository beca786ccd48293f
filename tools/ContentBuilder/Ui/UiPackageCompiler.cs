// Compiles authored UI packages (package.json plus PNG images) into the description bytes the client reads and
// one packed atlas texture per package. Relies on Tarn.UI's codec, so the client and the builder share one format.
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using StbImageSharp;
using StbImageWriteSharp;
using Tarn.UI;

namespace Tarn.ContentBuilder.Ui;

/// <summary>
/// Compile reads package.json, loads the images, packs and draws the atlas, then describes the
/// package, all in memory; CompileTo adds the writing. Nothing mutable is kept between calls, and
/// every authoring mistake found here is raised as UiBuildException.
/// </summary>
public static class UiPackageCompiler
{
    public const string SourceFileName = "package.json";

    /// <summary>The UI package folders under a root (each holds a package description), in ordinal order.</summary>
    public static List<string> FindSources(string root) =>
        Directory.Exists(root)
            ? Directory.GetFiles(root, SourceFileName, SearchOption.AllDirectories).Select(f => Path.GetDirectoryName(f)!).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>Whether a file lies in one of those folders: it is compiled with its package rather than copied.</summary>
    public static bool IsInsideSource(string file, IReadOnlyList<string> sources) =>
        sources.Any(s => file.StartsWith(s + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    /// <summary>
    /// Image items and movie clip frames point at the atlas through this id, so it must stay the id
    /// of the atlas item that Describe adds.
    /// </summary>
    private const string AtlasId = "a0";
    private const string AtlasFile = "atlas0.png";

    /// <summary>
    /// A property that the source classes do not know raises JsonException, so a misspelt key stops
    /// the build instead of leaving a default value in place.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Builds the package authored in <paramref name="sourceDirectory"/>.</summary>
    public static UiCompiledPackage Compile(string sourceDirectory)
    {
        var sourceFile = Path.Combine(sourceDirectory, SourceFileName);
        var source = ReadSource(sourceFile);
        var images = LoadImages(sourceDirectory);
        // Pack returns placements in its own tallest-first order, so from here on an image is
        // matched to its rectangle by name, not by index.
        var (atlasSize, placements) = AtlasPacker.Pack(images.Select(i => (i.Name, i.Image.Width, i.Image.Height)).ToList());
        var atlasPng = DrawAtlas(atlasSize, placements, images.ToDictionary(i => i.Name, i => i.Image));
        var description = Describe(source, sourceFile, atlasSize, placements);
        var files = new Dictionary<string, byte[]>();
        // The stored file carries the package name while the description holds only AtlasFile: a
        // package named main stores main_atlas0.png and describes atlas0.png. A package without
        // images still gets a blank 64 x 64 drawing, which is left out here.
        if (images.Count > 0) files[$"{source.Name}_{Path.GetFileNameWithoutExtension(AtlasFile)}.png"] = atlasPng;
        return new UiCompiledPackage(source.Name, UiPackageCodec.Write(description), files);
    }

    /// <summary>Builds the package and writes its files into <paramref name="outputDirectory"/>, each atomically.</summary>
    public static UiCompiledPackage CompileTo(string sourceDirectory, string outputDirectory)
    {
        // The whole package is compiled before the output folder is touched, so a package that
        // fails to build leaves earlier output as it was. The writes that follow are atomic one by
        // one, not as a set.
        var compiled = Compile(sourceDirectory);
        Directory.CreateDirectory(outputDirectory);
        ContentFiles.WriteAtomically(Path.Combine(outputDirectory, compiled.DescriptionFileName), compiled.Description);
        foreach (var (file, bytes) in compiled.ResourceFiles) ContentFiles.WriteAtomically(Path.Combine(outputDirectory, file), bytes);
        return compiled;
    }

    private static UiSourcePackage ReadSource(string sourceFile)
    {
        if (!File.Exists(sourceFile)) throw new UiBuildException($"{sourceFile}: missing.");
        UiSourcePackage? source;
        try
        {
            source = JsonSerializer.Deserialize<UiSourcePackage>(File.ReadAllBytes(sourceFile), s_json);
        }
        catch (JsonException e)
        {
            throw new UiBuildException($"{sourceFile}: not a valid package description: {e.Message}", e);
        }
        // The name becomes part of the output file names, so only ASCII letters, digits, '_' and
        // '-' pass; path separators, dots and spaces are refused.
        if (source is null || string.IsNullOrWhiteSpace(source.Name) || !source.Name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new UiBuildException($"{sourceFile}: the package needs a \"name\" of letters, digits, '_' and '-'.");
        return source;
    }

    private static List<(string Name, ImageResult Image)> LoadImages(string directory)
    {
        var images = new List<(string, ImageResult)>();
        // Only PNG files directly in the folder are taken, not those in subfolders. Sorting by
        // ordinal path keeps the result independent of the order the file system lists them in.
        foreach (var file in Directory.GetFiles(directory, "*.png").OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                using var stream = File.OpenRead(file);
                // Asking for RGBA whatever the PNG holds gives four bytes per pixel, which the
                // offsets in DrawAtlas depend on.
                images.Add((Path.GetFileNameWithoutExtension(file), ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha)));
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
            {
                throw new UiBuildException($"{file}: not a readable PNG image: {e.Message}", e);
            }
        }
        return images;
    }

    private static byte[] DrawAtlas(int size, List<AtlasPacker.Placement> placements, Dictionary<string, ImageResult> images)
    {
        // At the largest atlas size this is 4096 * 4096 * 4 = 67,108,864 bytes, well within an
        // int. A new array is all zeros, so padding and unused space come out fully transparent.
        var pixels = new byte[size * size * 4];
        foreach (var p in placements)
        {
            var image = images[p.Name];
            // Copies one row at a time because the rows of an image are not adjacent in the wider
            // atlas. For an image 10 wide placed at X 12, Y 0 in a 64 atlas, row 1 is read from
            // byte 40 and written at (64 + 12) * 4 = 304.
            for (int row = 0; row < p.Height; row++)
                Buffer.BlockCopy(image.Data, row * p.Width * 4, pixels, ((p.Y + row) * size + p.X) * 4, p.Width * 4);
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Adds items in dependency order: atlas, images, movie clips, components, and last the
    /// children of the components. Each later step looks up names registered by the earlier ones,
    /// so the order cannot be changed freely.
    /// </summary>
    private static UiPackageDescription Describe(UiSourcePackage source, string sourceFile, int atlasSize, List<AtlasPacker.Placement> placements)
    {
        var package = new UiPackageDescription { id = StableId(source.Name), name = source.Name };
        var names = new Dictionary<string, UiItemDescription>(StringComparer.Ordinal);
        // All item types share one case-sensitive set of names, so an image and a component cannot
        // have the same name. The atlas takes atlas0, so in a package with images a file called
        // atlas0.png is rejected as a duplicate.
        void Add(UiItemDescription item)
        {
            if (!names.TryAdd(item.name, item)) throw new UiBuildException($"{sourceFile}: two items are named '{item.name}'.");
            package.items.Add(item);
        }

        if (placements.Count > 0) Add(new UiItemDescription { id = AtlasId, name = "atlas0", type = UiItemType.Atlas, file = AtlasFile, width = atlasSize, height = atlasSize });
        // Numbered by name rather than by packing order, so resizing an image does not change any
        // id. Adding or removing one shifts the ids of the images sorted after it.
        foreach (var (p, index) in placements.OrderBy(p => p.Name, StringComparer.Ordinal).Select((p, i) => (p, i)))
            Add(new UiItemDescription { id = $"i{index}", name = p.Name, type = UiItemType.Image, atlas = AtlasId, rect = new UiRect(p.X, p.Y, p.Width, p.Height), width = p.Width, height = p.Height });
        foreach (var (clip, index) in source.MovieClips.Select((c, i) => (c, i)))
            Add(DescribeClip(clip, index, names, sourceFile));
        // Every component is registered before any child is resolved, so a child can refer to a
        // component that comes later in the list.
        var components = source.Components.Select((c, i) => (c, item: new UiItemDescription { id = $"c{i}", name = c.Name, type = UiItemType.Component, width = c.Width, height = c.Height })).ToList();
        foreach (var (_, item) in components) Add(item);
        foreach (var (component, item) in components)
            foreach (var child in component.Children)
                item.children.Add(DescribeChild(child, $"{sourceFile}: component '{component.Name}' child '{child.Name}'", names));
        return package;
    }

    /// <summary>
    /// Builds a clip from images already in names; the clip itself is added by the caller only
    /// after this returns.
    /// </summary>
    private static UiItemDescription DescribeClip(UiSourceMovieClip clip, int index, Dictionary<string, UiItemDescription> names, string sourceFile)
    {
        var item = new UiItemDescription { id = $"m{index}", name = clip.Name, type = UiItemType.MovieClip, frameInterval = clip.Interval };
        foreach (var frame in clip.Frames)
        {
            // The type check matters because names also holds the atlas and the clips described
            // before this one, and neither can serve as a frame.
            if (!names.TryGetValue(frame, out var image) || image.type != UiItemType.Image)
                throw new UiBuildException($"{sourceFile}: movie clip '{clip.Name}': frame '{frame}' is not an image of the package.");
            // A frame copies the atlas id and rectangle of its image instead of naming the image.
            // The clip grows to the largest width and the largest height separately: frames of 10
            // x 20 and 16 x 8 make it 16 x 20.
            item.frames.Add(new UiFrameDescription { atlas = image.atlas, rect = image.rect });
            item.width = Math.Max(item.width, image.width);
            item.height = Math.Max(item.height, image.height);
        }
        return item;
    }

    private static UiChildDescription DescribeChild(UiSourceChild child, string where, Dictionary<string, UiItemDescription> items)
    {
        // Type names are matched without regard to case, and an unknown one stops the build.
        var kind = child.Type.ToLowerInvariant() switch
        {
            "text" => UiChildKind.Text,
            "richtext" => UiChildKind.RichText,
            "image" => UiChildKind.Image,
            "loader" => UiChildKind.Loader,
            "button" => UiChildKind.Button,
            "progress" => UiChildKind.ProgressBar,
            "graph" => UiChildKind.Graph,
            "component" => UiChildKind.Component,
            "movieclip" => UiChildKind.MovieClip,
            _ => throw new UiBuildException($"{where}: unknown type '{child.Type}'."),
        };
        if (string.IsNullOrEmpty(child.Name)) throw new UiBuildException($"{where}: every child needs a name.");
        return new UiChildDescription
        {
            kind = kind,
            name = child.Name,
            rect = new UiRect(child.X, child.Y, child.Width, child.Height),
            visible = child.Visible,
            touchable = child.Touchable,
            src = ResolveSource(kind, child.Src, where, items),
            text = child.Text,
            fontSize = child.FontSize,
            color = ParseColor(child.Color, where, "color"),
            backColor = ParseColor(child.BackColor, where, "backColor"),
            align = child.Align.ToLowerInvariant() switch
            {
                "left" => TextAlign.Left,
                "center" => TextAlign.Center,
                "right" => TextAlign.Right,
                _ => throw new UiBuildException($"{where}: align '{child.Align}' is not left, center or right."),
            },
            templateVars = child.TemplateVars,
            url = child.Url,
            max = child.Max,
            value = child.Value,
            autoTitle = child.AutoTitle,
            cornerRadius = child.CornerRadius,
        };
    }

    /// <summary>
    /// Turns the authored item name into the item id stored in the description. Images, movie clips
    /// and components must name an existing item of the matching type, so an empty src fails for
    /// them. A button may leave src empty, or else must name a component; for the other kinds src
    /// is ignored and the result is empty.
    /// </summary>
    private static string ResolveSource(UiChildKind kind, string src, string where, Dictionary<string, UiItemDescription> items)
    {
        UiItemType? wanted = kind switch
        {
            UiChildKind.Image => UiItemType.Image,
            UiChildKind.MovieClip => UiItemType.MovieClip,
            UiChildKind.Component => UiItemType.Component,
            UiChildKind.Button when src.Length > 0 => UiItemType.Component,
            _ => null,
        };
        if (wanted is null) return string.Empty;
        if (!items.TryGetValue(src, out var item) || item.type != wanted)
            throw new UiBuildException($"{where}: src '{src}' is not {Describe(wanted.Value)} of the package.");
        return item.id;
    }

    /// <summary>
    /// Reached only with the three types that ResolveSource can want, so the default arm stands for
    /// Component.
    /// </summary>
    private static string Describe(UiItemType type) => type switch
    {
        UiItemType.Image => "an image",
        UiItemType.MovieClip => "a movie clip",
        _ => "a component",
    };

    /// <summary>
    /// Packs a colour as red, green, blue and alpha from the highest byte to the lowest; the
    /// leading '#' may be left out.
    /// </summary>
    private static uint ParseColor(string text, string where, string field)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var raw))
            throw new UiBuildException($"{where}: {field} '{text}' is not #RRGGBB or #RRGGBBAA.");
        // Six digits get full alpha: #FF8000 becomes 0xFF8000FF. Eight digits are used as they
        // are: #00000080 stays 0x00000080.
        return hex.Length == 6 ? (raw << 8) | 0xFF : raw;
    }

    /// <summary>
    /// The first eight hex digits, four bytes, of the hash. The id depends only on the name, so it
    /// is the same on every build and machine, which string.GetHashCode would not give, and it
    /// changes when the package is renamed.
    /// </summary>
    private static string StableId(string name) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..8];
}
