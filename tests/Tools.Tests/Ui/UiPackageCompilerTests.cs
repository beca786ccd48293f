/*
 * Runs the package compiler on real files and checks both the description it builds and the errors
 * it raises. The constructor makes a private temporary folder with two PNGs, each test adds its
 * own package.json, and Dispose removes the folder. The compiler takes the images from the folder
 * itself, so logo and dot exist in each test even when the JSON does not mention them. Failure
 * cases must raise UiBuildException with a message that leads the author to the faulty element.
 */
using StbImageWriteSharp;
using Tarn.ContentBuilder.Ui;
using Tarn.UI;

namespace Tarn.Tools.Tests.Ui;

public sealed class UiPackageCompilerTests : IDisposable
{
    /// <summary>
    /// The src and frame names refer to the PNGs written by the constructor, without their
    /// extension. Panel uses "box" before it is declared, so references must resolve whatever the
    /// order of the components.
    /// </summary>
    private const string ValidPackage = """
        {
          "name": "demo",
          "movieClips": [ { "name": "spin", "frames": [ "logo", "dot" ], "interval": 0.2 } ],
          "components": [
            { "name": "panel", "width": 720, "height": 1280, "children": [
              { "type": "graph", "name": "bg", "width": 720, "height": 1280, "color": "#102030" },
              { "type": "image", "name": "n1", "src": "logo", "x": 10, "y": 10, "width": 40, "height": 20 },
              { "type": "text", "name": "n9", "text": "v{ver=1}", "templateVars": true, "align": "center" },
              { "type": "button", "name": "n4", "text": "OK", "color": "#3FA9F5" },
              { "type": "component", "name": "inner", "src": "box" }
            ] },
            { "name": "box", "width": 100, "height": 100, "children": [] }
          ]
        }
        """;

    /// <summary>
    /// xUnit creates a new instance per test, so the fresh Guid gives each test its own folder and
    /// no package.json or output leaks between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-ui-build", Guid.NewGuid().ToString("N"));

    public UiPackageCompilerTests()
    {
        Directory.CreateDirectory(_dir);
        // Colours are RGBA: this one is opaque red, the next opaque green. The differing sizes
        // give the packer two distinct rectangles to place.
        WritePng("logo.png", 40, 20, 0xFF0000FF);
        WritePng("dot.png", 8, 8, 0x00FF00FF);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_package_compiles_into_a_description_and_one_atlas()
    {
        File.WriteAllText(Path.Combine(_dir, "package.json"), ValidPackage);

        // Reading the written file back through the codec checks what lands on disk, not just the
        // result held in memory.
        var built = UiPackageCompiler.CompileTo(_dir, Path.Combine(_dir, "out"));
        var description = UiPackageCodec.Read(File.ReadAllBytes(Path.Combine(_dir, "out", "demo_fui.bytes")), "demo_fui.bytes");

        Assert.Equal(new[] { "demo_atlas0.png" }, built.ResourceFiles.Keys);
        // The order is part of the contract: the atlas, then images by name (dot before logo),
        // then movie clips, then components as authored (panel before box).
        Assert.Equal(new[] { "atlas0", "dot", "logo", "spin", "panel", "box" }, description.items.Select(i => i.name));
        var logo = description.items.Single(i => i.name == "logo");
        var dot = description.items.Single(i => i.name == "dot");
        Assert.False(Overlap(logo.rect, dot.rect), "packed images must not overlap");
        var panel = description.items.Single(i => i.name == "panel");
        // The JSON names the image "logo"; the compiled child must hold the id of that item
        // instead.
        Assert.Equal(logo.id, panel.children.Single(c => c.name == "n1").src);
        // A six-digit colour gets full alpha appended: #102030 becomes 0x102030FF.
        Assert.Equal(0x102030FFu, panel.children.Single(c => c.name == "bg").color);
        Assert.Equal(2, description.items.Single(i => i.name == "spin").frames.Count);
    }

    [Fact]
    public void The_same_input_builds_the_same_bytes()
    {
        File.WriteAllText(Path.Combine(_dir, "package.json"), ValidPackage);

        // Two separate runs over the same folder must agree byte for byte, so ids, item order,
        // atlas placement and PNG encoding may not depend on anything random or on the time.
        var first = UiPackageCompiler.Compile(_dir);
        var second = UiPackageCompiler.Compile(_dir);

        Assert.Equal(first.Description, second.Description);
        Assert.Equal(first.ResourceFiles["demo_atlas0.png"], second.ResourceFiles["demo_atlas0.png"]);
    }

    /// <summary>
    /// Each row holds a label, the JSON and a fragment the error must contain. The label only makes
    /// the failing case recognisable in the test list. "duplicate names" works because a component
    /// called logo collides with logo.png from the constructor.
    /// </summary>
    public static TheoryData<string, string, string> Malformed() => new()
    {
        { "not json", "{ \"name\": ", "not a valid package description" },
        { "unknown field", "{ \"name\": \"demo\", \"colour\": 1 }", "not a valid package description" },
        { "no name", "{ \"components\": [] }", "needs a \"name\"" },
        { "unknown child type", Child("{ \"type\": \"slider\", \"name\": \"s\" }"), "component 'panel' child 's': unknown type 'slider'" },
        { "missing image", Child("{ \"type\": \"image\", \"name\": \"n1\", \"src\": \"nope\" }"), "child 'n1': src 'nope' is not an image" },
        { "bad colour", Child("{ \"type\": \"graph\", \"name\": \"g\", \"color\": \"red\" }"), "child 'g': color 'red'" },
        { "bad align", Child("{ \"type\": \"text\", \"name\": \"t\", \"align\": \"middle\" }"), "child 't': align 'middle'" },
        { "duplicate names", "{ \"name\": \"demo\", \"components\": [ { \"name\": \"logo\" } ] }", "two items are named 'logo'" },
        { "unknown frame", "{ \"name\": \"demo\", \"movieClips\": [ { \"name\": \"m\", \"frames\": [ \"x\" ] } ] }", "movie clip 'm': frame 'x'" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_package_fails_naming_the_file_and_element(string _, string json, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, "package.json"), json);

        // Assert.Throws wants this exact type, so a raw JSON exception escaping from the compiler
        // fails the test too.
        var error = Assert.Throws<UiBuildException>(() => UiPackageCompiler.Compile(_dir));

        Assert.Contains("package.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_broken_image_fails_naming_the_image()
    {
        // The package is valid and mentions no image, so the error can only come from the compiler
        // decoding the PNGs it finds in the folder.
        File.WriteAllText(Path.Combine(_dir, "package.json"), "{ \"name\": \"demo\" }");
        File.WriteAllText(Path.Combine(_dir, "broken.png"), "not a png");

        var error = Assert.Throws<UiBuildException>(() => UiPackageCompiler.Compile(_dir));

        Assert.Contains("broken.png", error.Message);
    }

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only the doubled braces insert the
    /// child. The wrapper supplies a component named panel, which the expected messages rely on.
    /// </summary>
    private static string Child(string child) => $$"""{ "name": "demo", "components": [ { "name": "panel", "children": [ {{child}} ] } ] }""";

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with x
    /// ranges 0..40 and 40..48, 40 &lt; 40 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private void WritePng(string name, int width, int height, uint rgba)
    {
        // Four bytes per pixel, rows without padding: 40 by 20 pixels take 3200 bytes.
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            // Splits the colour from its highest byte down, so 0xFF0000FF is stored as FF, 00, 00,
            // FF in the RGBA order the writer is told to expect.
            pixels[i] = (byte)(rgba >> 24);
            pixels[i + 1] = (byte)(rgba >> 16);
            pixels[i + 2] = (byte)(rgba >> 8);
            pixels[i + 3] = (byte)rgba;
        }
        // The stream is closed when the method returns, so the compiler can open the finished file
        // afterwards.
        using var stream = File.Create(Path.Combine(_dir, name));
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
