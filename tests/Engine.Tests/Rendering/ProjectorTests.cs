/*
 * Checks that a projector draws its material once more over the surfaces it reaches, and that its
 * matrix maps world points to the right clip positions. The nested Scene holds a fixture, a
 * camera, a projector and a shadow material; its Draws method runs one frame and returns the
 * camera's draw list. Commands with a projector set are projections, and the others are a
 * renderer's own draws. The matrix test needs no frame and builds its projector directly.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class ProjectorTests
{
    private const int IgnoredLayer = 9;

    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initializers run in the order written, so the fixture is set up before the shadow
        /// material looks up its shader. Keep it first.
        /// </summary>
        public readonly RenderFixture f = new();
        public readonly Camera camera;
        public readonly Projector projector;
        public readonly Material shadow = new(Shader.Find("Projector/Shadow")!);

        // A camera and a projector both looking along +z at quads on the z = 0 plane; the projector covers x and y in [-1, 1].
        public Scene()
        {
            camera = f.AddCamera("cam", new Vector3(0, 0, -10));
            var go = new GameObject("projector");
            go.transform.position = new Vector3(0, 0, -5);
            projector = go.AddComponent<Projector>();
            projector.orthographic = true;
            projector.orthographicSize = 1;
            projector.material = shadow;
            // The mask lists the layers to leave out, the reverse of a camera's culling mask.
            projector.ignoreLayers = 1 << IgnoredLayer;
        }

        public List<DrawCommand> Draws()
        {
            f.host.Step();
            // Single throws unless exactly one pass belongs to the camera, so a missing or doubled
            // pass fails the test here.
            return f.graphics.lastFrame!.passes.Single(p => p.camera == camera).draws;
        }

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void A_projector_draws_each_receiver_it_touches_again_with_its_material_after_the_receiver()
    {
        using var s = new Scene();
        s.f.AddQuad("under", Vector3.Zero, RenderFixture.Opaque());
        // A quad reaches 0.5 to each side, so this one spans x from 0.9 to 1.9 and just overlaps
        // the projector's edge at 1. The next starts at 4.5 and stays clear. The ignored quad lies
        // well inside and is left out by its layer alone.
        s.f.AddQuad("edge", new Vector3(1.4f, 0, 0), RenderFixture.Opaque());
        s.f.AddQuad("beside", new Vector3(5, 0, 0), RenderFixture.Opaque());
        s.f.AddQuad("ignored", new Vector3(0, 0.5f, 0), RenderFixture.Opaque(), layer: IgnoredLayer);
        s.f.AddQuad("glass", new Vector3(0, -0.5f, -1), RenderFixture.Transparent());

        var draws = s.Draws();

        var projected = draws.Where(d => d.projector is not null).ToList();
        Assert.Equal(new[] { "edge", "glass", "under" }, projected.Select(d => d.renderer.name).Order());
        Assert.All(projected, d => Assert.Same(s.shadow, d.material));
        Assert.All(projected, d => Assert.Same(s.shadow.shader.subShaders[0], d.pass));
        Assert.All(projected, d => Assert.Same(s.projector, d.projector));
        // A projection is laid over what its receiver has already drawn, so it must have the later
        // index. The glass shows that this holds in the transparent queue too.
        foreach (var name in new[] { "under", "glass" })
            Assert.True(draws.FindIndex(d => d.renderer.name == name && d.projector is null) < draws.FindIndex(d => d.renderer.name == name && d.projector is not null),
                $"the projection on '{name}' must come after its own draw");
    }

    [Fact]
    public void No_projection_falls_in_a_replacement_pass_nor_in_a_pass_into_a_texture_the_material_samples_nor_from_a_disabled_projector()
    {
        using var s = new Scene();
        s.f.AddQuad("under", Vector3.Zero, RenderFixture.Opaque());
        // Proves that the scene does project to begin with, so each absence below comes from the
        // one condition just set. Every condition is undone before the next is tried.
        Assert.Contains(s.Draws(), d => d.projector is not null);

        s.camera.SetReplacementShader(Shader.Find("Shadow/Flat"), "RenderType");
        Assert.DoesNotContain(s.Draws(), d => d.projector is not null);

        s.camera.ResetReplacementShader();
        var target = new RenderTexture(32, 32, 0);
        s.camera.targetTexture = target;
        // The pass would now read the same texture that it draws into, which graphics APIs leave
        // undefined, so the projection is dropped.
        s.shadow.SetTexture("_ShadowTex", target);
        Assert.DoesNotContain(s.Draws(), d => d.projector is not null);

        s.camera.targetTexture = null;
        s.projector.enabled = false;
        Assert.DoesNotContain(s.Draws(), d => d.projector is not null);
    }

    [Theory]
    [InlineData(true, 0.5f, 0.25f)]
    [InlineData(false, 0.5f, 0.25f)]
    public void The_projector_matrix_takes_its_axis_to_the_clip_centre_and_its_edge_to_one(bool orthographic, float x, float y)
    {
        using var f = new RenderFixture();
        var projector = new GameObject("projector").AddComponent<Projector>();
        projector.transform.position = new Vector3(1, 2, 3);
        projector.transform.rotation = MathEx.Euler(90, 0, 0);
        projector.orthographic = orthographic;
        projector.orthographicSize = 2;
        projector.aspectRatio = 2;
        projector.fieldOfView = 90;
        var node = projector.transform;
        float distance = 2;
        // At distance 2 a 90-degree view is 2 units high, like the orthographic one of size 2.
        var onAxis = node.position + node.forward * distance;
        // With an aspect ratio of 2 the half height of 2 becomes a half width of 4. The inputs 0.5
        // and 0.25 therefore move the point 2 units right and 0.5 up, and must come back as the
        // same fractions in clip space.
        var offAxis = onAxis + node.right * (x * 4) + node.up * (y * 2);

        var centre = Vector4.Transform(new Vector4(onAxis, 1), projector.worldToClipMatrix);
        var edge = Vector4.Transform(new Vector4(offAxis, 1), projector.worldToClipMatrix);

        // Dividing by W is what makes the perspective case comparable, since its X and Y grow with
        // distance until divided. The same division serves the orthographic case.
        Assert.Equal(0, centre.X / centre.W, 4);
        Assert.Equal(0, centre.Y / centre.W, 4);
        Assert.Equal(x, edge.X / edge.W, 4);
        Assert.Equal(y, edge.Y / edge.W, 4);
    }
}
