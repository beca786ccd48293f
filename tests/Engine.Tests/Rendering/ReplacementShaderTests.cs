/*
 * Checks how shaders choose what is drawn: replacement shaders set on a camera, the queue read
 * from a sub-shader's tag, and global shader values. The drawing tests give a camera a
 * replacement, step the host and compare the sub-shader recorded for each draw by reference. The
 * shader sources are dummies, since only the choice of pass is examined.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class ReplacementShaderTests
{
    private const string Vertex = "void main() {}";

    /// <summary>
    /// Builds one sub-shader per render type, in argument order, so an index into subShaders
    /// matches the position of the type in the call.
    /// </summary>
    private static Shader Tagged(string name, params string[] renderTypes) =>
        new(name, renderTypes.Select(t => new SubShader(Vertex, $"// {t}", new Dictionary<string, string> { ["RenderType"] = t })).ToArray());

    [Fact]
    public void Each_object_draws_with_the_sub_shader_whose_render_type_matches_and_unmatched_objects_are_left_out()
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("cam", new Vector3(0, 0, -10));
        f.AddQuad("opaque", new Vector3(0, 0, 0), new Material(Tagged("Own/Opaque", "Opaque")));
        f.AddQuad("cutout", new Vector3(0, 0, 1), new Material(Tagged("Own/Cutout", "TransparentCutout")));
        f.AddQuad("untagged", new Vector3(0, 0, 2), new Material(new Shader("Own/Untagged", new SubShader(Vertex, "//"))));
        // The types are listed in the reverse order of the quads. The opaque quad must therefore
        // get index 1 and the cutout quad index 0, which a choice by position would not give.
        var replacement = Tagged("Shadow", "TransparentCutout", "Opaque");
        camera.SetReplacementShader(replacement, "RenderType");

        f.host.Step();

        // With one camera in the scene there is one pass. The untagged quad has no RenderType to
        // look up, so it is missing from the draws.
        var draws = f.graphics.lastFrame!.passes.Single().draws;
        Assert.Equal(new[] { "opaque", "cutout" }, draws.Select(d => d.renderer.name));
        Assert.Same(replacement.subShaders[1], draws[0].pass);
        Assert.Same(replacement.subShaders[0], draws[1].pass);
    }

    [Fact]
    public void An_empty_tag_draws_everything_with_the_first_sub_shader_and_a_reset_draws_normally_again()
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("cam", new Vector3(0, 0, -10));
        var own = new Material(Tagged("Own", "Opaque"));
        f.AddQuad("quad", Vector3.Zero, own);
        var replacement = Tagged("Everything", "Other");

        // The quad is tagged Opaque and the replacement Other, so matching by render type would
        // leave the quad out. That it is drawn shows that no match was asked for.
        camera.SetReplacementShader(replacement, "");
        f.host.Step();
        Assert.Same(replacement.subShaders[0], f.graphics.lastFrame!.passes.Single().draws.Single().pass);

        camera.ResetReplacementShader();
        f.host.Step();
        Assert.Same(own.shader.subShaders[0], f.graphics.lastFrame!.passes.Single().draws.Single().pass);
    }

    [Theory]
    [InlineData("", 2000)]
    [InlineData("Geometry", 2000)]
    [InlineData("Transparent", 3000)]
    [InlineData("Transparent+1", 3001)]
    [InlineData("AlphaTest-50", 2400)]
    [InlineData("Background", 1000)]
    [InlineData("Overlay", 4000)]
    [InlineData("2600", 2600)]
    public void The_queue_tag_reads_names_offsets_and_numbers(string tag, int queue)
    {
        // A name may carry a signed offset: Transparent+1 gives 3000 + 1 = 3001, and AlphaTest-50
        // gives 2400 from a base of 2450. A bare number is taken as the queue itself.
        var sub = new SubShader(Vertex, "//", new Dictionary<string, string> { ["Queue"] = tag });
        Assert.Equal(queue, sub.renderQueue);
    }

    [Fact]
    public void Global_values_are_kept_per_host_run()
    {
        var matrix = Matrix4x4.CreateTranslation(1, 2, 3);
        using (new RenderFixture())
        {
            var depth = new RenderTexture(16, 16, 0);
            Shader.SetGlobalMatrix("dorun_ProjectionMatrix", matrix);
            Shader.SetGlobalTexture("dorun_DepthTexture", depth);
            Assert.Equal(matrix, Shader.GetGlobalMatrix("dorun_ProjectionMatrix"));
            Assert.Same(depth, Shader.GetGlobalTexture("dorun_DepthTexture"));
        }
        // The first fixture is disposed by now, so a texture found here would have leaked from one
        // host run into the next.
        using (new RenderFixture())
        {
            Assert.Null(Shader.GetGlobalTexture("dorun_DepthTexture"));
        }
    }
}
