/*
 * Checks the decoding of JSON shader files into shaders, the errors for bad ones, and a shader
 * file shipped with the engine. The first tests feed text straight to the decoder through the
 * Decode helper. The last starts a headless host on the repository's content folder, which
 * RepositoryRoot finds by walking up from the test binaries, and loads the shader as a resource.
 */
using System.Text;

namespace Tarn.Engine.Tests;

public class ShaderFileTests
{
    /// <summary>
    /// The second argument is the name that error messages quote; a "name" in the file itself
    /// becomes the shader's name.
    /// </summary>
    private static Shader Decode(string json) => ShaderFile.Decode(Encoding.UTF8.GetBytes(json), "Shader/Test");

    [Fact]
    public void A_shader_file_gives_its_sub_shaders_with_tags_state_sources_and_defaults()
    {
        // The text also holds a comment line and trailing commas, which strict JSON forbids, so
        // the decoder has to allow both.
        var shader = Decode("""
            // Two ways of writing a source.
            {
              "name": "Test/Two",
              "subShaders": [
                { "tags": { "RenderType": "Opaque", "Queue": "Geometry+5" }, "cull": "Back", "vertex": ["line 1", "line 2"], "fragment": "frag" },
                { "tags": { "RenderType": "Transparent" }, "blend": "Alpha", "zWrite": false, "zTest": false, "vertex": "v", "fragment": "f", },
              ],
              "defaults": { "_Cutoff": 0.5, "_Tint": [1, 0, 0, 1] }
            }
            """);

        Assert.Equal("Test/Two", shader.name);
        var (first, second) = (shader.subShaders[0], shader.subShaders[1]);
        // "Geometry+5" is the named queue 2000 plus an offset, hence 2005. Blend and the two depth
        // settings are left out of the first sub-shader, so these values also pin the defaults: no
        // blending, depth write and test on. The second leaves out cull, which defaults to off.
        Assert.Equal(("Opaque", 2005, ShaderCull.Back, ShaderBlend.Off, true, true), (first.GetTag("RenderType"), first.renderQueue, first.cull, first.blend, first.zWrite, first.zTest));
        // A source given as an array is joined with newlines, one element per line.
        Assert.Equal("line 1\nline 2", first.vertexSource);
        Assert.Equal("frag", first.fragmentSource);
        Assert.Equal(("Transparent", ShaderCull.Off, ShaderBlend.Alpha, false, false), (second.GetTag("RenderType"), second.cull, second.blend, second.zWrite, second.zTest));
        // A plain number in the defaults becomes a float and an array of four a vector. An array
        // of two is an error, as a case below shows.
        Assert.Equal(0.5f, shader.defaults.GetFloat(Shader.PropertyToID("_Cutoff")));
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 1), shader.defaults.GetVector(Shader.PropertyToID("_Tint")));
    }

    /// <summary>
    /// Each row pairs a broken file with text the message must contain. Faults of content are named
    /// by their path in the file, such as subShaders[0].blend. The wrong value type for zWrite and
    /// the text cut off before its closing brackets expect just the general wording.
    /// </summary>
    [Theory]
    [InlineData("[1]", "not an object")]
    [InlineData("{}", "\"subShaders\"")]
    [InlineData("""{"subShaders": []}""", "\"subShaders\"")]
    [InlineData("""{"subShaders": [{"vertex": "v"}]}""", "subShaders[0] has no \"fragment\"")]
    [InlineData("""{"subShaders": [{"vertex": "v", "fragment": "f", "blend": "Screen"}]}""", "subShaders[0].blend is \"Screen\"")]
    [InlineData("""{"subShaders": [{"vertex": "v", "fragment": "f", "zWrite": "yes"}]}""", "not a valid shader")]
    [InlineData("""{"subShaders": [{"vertex": "v", "fragment": "f"}], "defaults": {"_X": [1, 2]}}""", "defaults._X")]
    [InlineData("""{"subShaders": [{"vertex": "v", "fragment": "f"}""", "not a valid shader")]
    public void A_bad_shader_file_is_an_error_naming_it_and_the_fault(string json, string fault)
    {
        // Throws accepts this exact type and no subclass, so an error raised by the JSON parser
        // must be turned into InvalidDataException before it leaves the decoder.
        var error = Assert.Throws<InvalidDataException>(() => Decode(json));
        Assert.StartsWith("'Shader/Test' is not a valid shader", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void The_shipped_depth_shader_loads_as_a_built_in_resource_with_an_opaque_and_a_cut_out_sub_shader()
    {
        using var h = new HeadlessHost(resourcesPath: Path.Combine(RepositoryRoot(), "content", "Resources"));

        var shader = Resources.Load<Shader>("Shader/DeapthTextureShader");

        Assert.NotNull(shader);
        Assert.Equal(["Opaque", "TransparentCutout"], shader.subShaders.Select(s => s.GetTag("RenderType")));
        // The replacement is picked by comparing RenderType tags: the lit shader matches the
        // opaque sub-shader. The transparent one has no counterpart in this file, so the result is
        // null and not some fallback.
        Assert.Same(shader.subShaders[0], shader.FindReplacement(Shader.Find("Lit/Shadowed")!, "RenderType"));
        Assert.Null(shader.FindReplacement(Shader.Find("Unlit/Transparent")!, "RenderType"));
    }

    private static string RepositoryRoot()
    {
        // Tests run from a build output folder of varying depth, so the solution file marks the
        // root. Parent is null at the top of the drive, which ends the loop and leads to the
        // exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Tarn.sln"))) return folder.FullName;
        throw new DirectoryNotFoundException("no Tarn.sln above the test's folder");
    }
}
