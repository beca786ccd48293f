/*
 * Checks how renderers hold materials and how material and light values reach drawing. Reading a
 * renderer's own material swaps a private copy into its slot, while the shared asset stays as it
 * was for other renderers. Further tests cover the render queue override, property blocks, the
 * pairing of material slots with sub-meshes, and the shader globals that a frame fills from the
 * scene's light and ambient settings. Those globals and the recorded draws are valid only after a
 * host step.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class MaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_copied_once_on_first_read_and_leaves_the_shared_one_alone()
    {
        using var f = new RenderFixture();
        var shared = RenderFixture.Opaque();
        shared.color = Color.red;
        var first = f.AddQuad("first", default, shared);
        var second = f.AddQuad("second", default, shared);

        var own = first.material!;
        own.color = Color.green;

        Assert.NotSame(shared, own);
        Assert.Same(own, first.material);
        // The copy takes the shared material's place in this renderer, so both properties now
        // return it. The second renderer still holds the original.
        Assert.Same(own, first.sharedMaterial);
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, second.sharedMaterial);
    }

    [Fact]
    public void Queue_follows_the_shader_until_set_and_property_blocks_copy_their_values()
    {
        using var f = new RenderFixture();
        var material = RenderFixture.Transparent();
        Assert.Equal(RenderQueue.Transparent, material.renderQueue);
        material.renderQueue = 2512;
        Assert.Equal(2512, material.renderQueue);
        // -1 removes the override, and the queue is read from the shader again.
        material.renderQueue = -1;
        Assert.Equal(RenderQueue.Transparent, material.renderQueue);

        var renderer = f.AddQuad("quad", default, material);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Intensity", 0.5f);
        renderer.SetPropertyBlock(block);
        // Changing the block after handing it over must not reach the renderer, which keeps 0.5 as
        // its own copy of the value.
        block.SetFloat("_Intensity", 0.9f);

        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.Equal(0.5f, read.GetFloat("_Intensity"));
        renderer.SetPropertyBlock(null);
        Assert.False(renderer.HasPropertyBlock());
    }

    [Fact]
    public void The_own_material_list_copies_every_shared_slot_once_and_an_assigned_material_counts_as_own()
    {
        using var f = new RenderFixture();
        var a = RenderFixture.Opaque();
        var b = RenderFixture.Transparent();
        var renderer = f.AddQuad("quad", default, a);
        // The null slot is there on purpose: reading materials fills it with a copy of the default
        // material, which is where the expected instance name comes from.
        renderer.sharedMaterials = [a, b, null];

        var own = renderer.materials;
        var again = renderer.materials;

        Assert.Equal(3, own.Length);
        Assert.All(own, m => Assert.NotNull(m));
        Assert.Equal(own, again);
        Assert.NotSame(a, own[0]);
        Assert.NotSame(b, own[1]);
        Assert.Equal("Default-Material (Instance)", own[2]!.name);

        var given = RenderFixture.Opaque();
        // A material assigned here is already the renderer's own, so reading it back returns the
        // same object and makes no further copy.
        renderer.material = given;
        Assert.Same(given, renderer.material);
    }

    [Fact]
    public void Material_slots_draw_their_sub_meshes_and_a_slot_without_a_material_draws_the_built_in_default()
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("Camera", new Vector3(0, 0, -10));
        var renderer = f.AddQuad("quad", default, RenderFixture.Opaque());
        var mesh = renderer.GetComponent<MeshFilter>()!.sharedMesh!;
        // The count is raised first because sub-mesh 1 must exist before triangles can be put into
        // it.
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 2, 3], 1);
        mesh.SetTriangles([0, 1, 2], 0);
        var extra = RenderFixture.Opaque();
        renderer.sharedMaterials = [renderer.sharedMaterial, null, extra];

        f.host.Step();
        var draws = f.graphics.lastFrame!.passes.Single(p => p.camera == camera).draws;

        // Three slots meet two sub-meshes. Slots 0 and 1 take the sub-mesh of the same number, and
        // slot 2, past the end, draws the last one again, giving 0, 1, 1. The null slot 1 still
        // draws, with the default material.
        Assert.Equal(new[] { 0, 1, 1 }, draws.Select(d => d.subMesh).Order());
        Assert.Contains(draws, d => d.material == Material.defaultMaterial && d.subMesh == 1);
        Assert.Contains(draws, d => d.material == extra && d.subMesh == 1);
    }

    [Fact]
    public void The_first_enabled_light_and_the_ambient_light_reach_the_lit_shaders_globals()
    {
        using var f = new RenderFixture();
        var light = new GameObject("Sun").AddComponent<Light>();
        light.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        light.intensity = 2f;
        RenderSettings.ambientLight = new Color(0.1f, 0.2f, 0.3f);

        f.host.Step();

        // The quarter turn about x points the light's forward straight down, yet the global is +y:
        // it holds the direction towards the light, not the way the light travels. The colour
        // global is already multiplied by the intensity of 2.
        Near.Equal(Vector3.UnitY, ToVector3(Shader.GetGlobalVector("_LightDirection")));
        Near.Equal(new Vector3(2, 2, 2), ToVector3(Shader.GetGlobalVector("_LightColor")));
        Near.Equal(new Vector3(0.1f, 0.2f, 0.3f), ToVector3(Shader.GetGlobalVector("_AmbientColor")));
    }

    private static Vector3 ToVector3(Vector4 v) => new(v.X, v.Y, v.Z);
}
