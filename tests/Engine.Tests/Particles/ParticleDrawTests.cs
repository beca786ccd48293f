/*
 * Checks what particle systems hand to the renderer, by stepping the fixture's host and reading
 * the draws of its last frame. The tests cover draw order and batching, the shape and colour of
 * the quads, the lifetime of the meshes, and the choice of blend mode and material. Bursts at time
 * zero make the particle counts known in advance.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Particles;

public sealed class ParticleDrawTests : IDisposable
{
    private readonly ParticleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Each_system_is_one_draw_of_all_its_quads_in_the_transparent_queue_back_to_front()
    {
        var texture = new Texture2D(2, 2) { name = "spark" };
        for (int i = 0; i < 3; i++)
        {
            int count = 100 * (i + 1);
            var system = _fx.System($"System{i}", s => s.emission.bursts = [ParticleFixture.Burst(0, count)]);
            // Created at z 0, 5 and 10, the reverse of the expected order, so the draws must have
            // been sorted by distance and not left as created.
            system.transform.position = new Vector3(0, 0, i * 5);
            system.GetComponent<ParticleSystemRenderer>()!.texture = texture;
        }
        // A system without particles must add no draw; the name list below would show it.
        _fx.System("Empty");

        _fx.host.Step();

        var draws = _fx.lastFrame.passes[0].draws;
        Assert.Equal(["System2", "System1", "System0"], draws.Select(d => d.renderer.name));
        Assert.All(draws, d =>
        {
            Assert.Equal(RenderQueue.Transparent, d.queue);
            // An identity matrix means the vertices are already in world space, although the
            // systems stand at different places.
            Assert.Equal(Matrix4x4.Identity, d.localToWorld);
            Assert.Same(texture, d.material.mainTexture);
            Assert.Equal(ShaderBlend.Additive, d.pass.blend);
        });
        // A quad takes 6 indices, so bursts of 300, 200 and 100 give 1800, 1200 and 600.
        Assert.Equal([1800, 1200, 600], draws.Select(d => d.mesh.usedIndexCount));
    }

    [Fact]
    public void Quads_face_the_camera_and_take_their_size_and_colour_over_their_lifetime()
    {
        var system = _fx.System("Glow", s =>
        {
            s.main.startSize = 2f;
            s.main.startLifetime = 1f;
            s.main.startColor = new Color(1f, 0.5f, 0f, 1f);
            s.sizeOverLifetime.enabled = true;
            s.sizeOverLifetime.size = MinMaxCurve.Curve(new Vector2(0, 1), new Vector2(1, 0));
            s.colorOverLifetime.enabled = true;
            s.colorOverLifetime.color.colorKeys = [new(Color.white, 0f), new(Color.clear, 1f)];
            s.emission.bursts = [ParticleFixture.Burst(0, 1)];
        });
        system.transform.position = new Vector3(3, 0, 0);
        // A camera turned a quarter about y looks along +x: the quad must lie in the y/z plane.
        _fx.camera.transform.SetPositionAndRotation(new Vector3(-10, 0, 0), MathEx.Euler(0, 90, 0));
        _fx.host.Step();

        _fx.host.RunFor(0.5);

        var mesh = _fx.lastFrame.passes[0].draws.Single().mesh;
        var corners = mesh.vertices[..4];
        Assert.All(corners, c => Assert.Equal(3f, c.X, 4));
        // Halfway through its one-second life the size curve is at 0.5, so a start size of 2 gives
        // an edge of 1. The colour is likewise halved in all four channels.
        Assert.Equal(1f, Vector3.Distance(corners[0], corners[1]), 2);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f).ToString(), mesh.colors[0].ToString());
    }

    [Fact]
    public void A_systems_meshes_go_with_their_camera_and_with_the_system()
    {
        var system = _fx.System("Sparks", s => s.emission.bursts = [ParticleFixture.Burst(0, 3)]);
        var second = new GameObject("Second").AddComponent<Camera>();
        _fx.host.Step();
        // The meshes are held here because later frames replace lastFrame, and their state is
        // needed after their owners are gone.
        var meshes = _fx.lastFrame.passes.Select(p => p.draws.Single().mesh).ToArray();
        Assert.Equal(2, meshes.Distinct().Count());

        Object.Destroy(second.gameObject);
        _fx.host.RunFrames(2);
        // Just one of the two may survive; comparing them this way avoids assuming which pass
        // belongs to which camera.
        Assert.True(meshes[0].IsAlive() != meshes[1].IsAlive(), "the second camera's mesh should go with it, the first stay");

        Object.Destroy(system.gameObject);
        _fx.host.Step();
        Assert.All(meshes, m => Assert.False(m.IsAlive()));
    }

    [Fact]
    public void An_alpha_blended_renderer_and_a_material_of_ones_own_choosing_are_honoured()
    {
        var blended = _fx.System("Smoke", s => s.emission.bursts = [ParticleFixture.Burst(0, 1)]);
        blended.GetComponent<ParticleSystemRenderer>()!.blendMode = ParticleBlendMode.Alpha;
        var custom = _fx.System("Custom", s => s.emission.bursts = [ParticleFixture.Burst(0, 1)]);
        var chosen = new Material(Shader.Find("Unlit/Transparent")!);
        custom.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = chosen;

        _fx.host.Step();

        // Looked up by name because both systems stand at the same place, and their order is not
        // under test.
        var draws = _fx.lastFrame.passes[0].draws.ToDictionary(d => d.renderer.name);
        Assert.Equal(ShaderBlend.Alpha, draws["Smoke"].pass.blend);
        Assert.Same(chosen, draws["Custom"].material);
    }
}
