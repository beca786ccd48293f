/*
 * Checks how Model handles materials, clip playback and clean-up on a headless host. Each test
 * builds its own ModelFixture, which supplies the host, the actor, its animation player and two
 * renderers, body and cape, and disposes it at the end. The tests act through Model's methods and
 * then read the result from the renderers, the materials or the animation state. Time moves only
 * when a test calls Step or RunFrames, and the expected values come from frames of 0.1 s. Work
 * that is put off to the end of a frame, such as destruction, therefore needs a step before it can
 * be checked.
 */
using Game;
using Tarn.Engine;
using Object = Tarn.Engine.Object;

namespace Tarn.Shell.Tests.Actors;

public class ModelTests
{
    [Fact]
    public void A_new_model_has_its_sizes_its_player_its_direct_childrens_renderers_and_a_copy_of_the_first_material()
    {
        using var f = new ModelFixture();
        var m = f.model;

        Assert.Equal((1f, 1.2f, 2.4f, 1.4f), (m.m_AniSpeed, m.m_SizeX, m.m_SizeY, m.m_SizeZ));
        Assert.Same(f.animation, m.m_Animation);
        Assert.Equal(new Renderer[] { f.body, f.cape }, m.m_Renderers!);
        // The materials are compared by reference with what the renderers return, so Model must
        // hold the very instances in use and not a second set of copies.
        Assert.Equal(new[] { f.body.material, f.cape.material }, m.m_Materials);
        Assert.Null(m.GetAnimName());
        Assert.Equal(0f, m.GetAnimTime());
    }

    /// <summary>
    /// The fallback search has two candidates below Group, and the inactive one comes first. A
    /// search that ignored the active state would return Hidden's renderer, so the order of
    /// creation matters here.
    /// </summary>
    [Fact]
    public void A_model_without_renderer_bearing_children_uses_the_first_deeper_renderer_on_an_active_object()
    {
        using var f = new ModelFixture();
        Model model;
        MeshRenderer deeper;
        using (f.host.DeferActivation())
        {
            var root = new GameObject("Root");
            var group = new GameObject("Group").transform;
            group.SetParent(root.transform, worldPositionStays: false);
            var hidden = new GameObject("Hidden");
            hidden.transform.SetParent(group, worldPositionStays: false);
            hidden.AddComponent<MeshRenderer>().sharedMaterial = ModelFixture.Lit(Color.red, "hidden");
            hidden.SetActive(false);
            var deep = new GameObject("Deep");
            deep.transform.SetParent(group, worldPositionStays: false);
            deeper = deep.AddComponent<MeshRenderer>();
            deeper.sharedMaterial = ModelFixture.Lit(Color.red, "deep");
            // Model is added last, when the whole tree stands, and its renderers are read only
            // after the deferred block has closed.
            model = root.AddComponent<Model>();
        }

        Assert.Same(deeper, Assert.Single(model.m_Renderers!));
    }

    [Fact]
    public void Change_material_switches_every_renderer_to_a_fresh_copy_and_the_same_index_twice_does_nothing()
    {
        using var f = new ModelFixture();
        var m = f.model;

        // Index 0 is the default material and is already in effect, so this call changes nothing.
        // Indices from 1 up select m_ConfigMaterials[index - 1], which is why index 2 is compared
        // with entry 1 below.
        m.ChangeMaterial(0);
        var untouched = f.body.material;
        m.ChangeMaterial(2);
        var green = f.body.material!;
        m.ChangeMaterial(2);

        Assert.NotNull(untouched);
        // This holds in either of two outcomes: the earlier material has been destroyed, or it is
        // alive and was not turned into the green one. IsAlive comes first so that the name of a
        // destroyed material is not read.
        Assert.False(untouched.IsAlive() && untouched!.name == "green");
        Assert.Same(green, f.body.material);
        Assert.Equal(("green", Color.green), (green.name, green.color));
        Assert.NotSame(m.m_ConfigMaterials![1], green);
        Assert.NotSame(f.body.material, f.cape.material);
    }

    [Fact]
    public void Change_material_back_to_0_gives_every_renderer_a_fresh_copy_of_the_default_material()
    {
        using var f = new ModelFixture();
        var m = f.model;
        m.ChangeMaterial(2);
        var green = f.body.material;

        m.ChangeMaterial(0);
        // The replaced green copy is checked for destruction next, and the frame lets a deferred
        // destroy take effect first.
        f.host.Step();

        Assert.False(green.IsAlive());
        Assert.Equal(Color.white, f.body.material!.color);
        Assert.Equal(Color.white, f.cape.material!.color);
        Assert.NotSame(f.body.material, f.cape.material);
        Assert.Same(f.bodyTexture, f.body.material.mainTexture);
    }

    /// <summary>
    /// With 0 for the default and two configured materials, the valid indices are 0 to 2. The cases
    /// 3 and -1 lie just outside each end.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Change_material_outside_the_configured_materials_does_nothing(int index)
    {
        using var f = new ModelFixture();
        var before = f.body.material;

        f.model.ChangeMaterial(index);

        Assert.Same(before, f.body.material);
    }

    [Fact]
    public void Set_material_keeps_each_renderers_main_texture_while_taking_the_given_materials_shader_and_values()
    {
        using var f = new ModelFixture();
        // The given material carries a texture of its own, so the test can tell a kept texture
        // from a copied one. Body must still show its own texture, and cape, which had none, must
        // end with null and not with "other".
        var given = new Material(Shader.Find("Unlit/Texture")!) { color = Color.red, mainTexture = new Texture2D(1, 1) { name = "other" } };

        f.model.SetMaterial(given);

        Assert.Same(f.bodyTexture, f.body.material!.mainTexture);
        Assert.Equal(("Unlit/Texture", Color.red), (f.body.material.shader.name, f.body.material.color));
        Assert.NotSame(given, f.body.material);
        Assert.Null(f.cape.material!.mainTexture);
    }

    [Fact]
    public void Set_material_queue_puts_the_renderers_at_the_queue_and_the_transparent_ones_at_3000_without_allocating()
    {
        using var f = new ModelFixture();

        f.model.SetMaterialQueue(2000);

        Assert.Equal(2000, f.body.material!.renderQueue);
        Assert.Equal(3000, f.cape.material!.renderQueue);
        // The first call, with 2000, has already run, so one-time costs fall outside the
        // measurement. The loop then makes 99 calls, from 2001 to 2099, and the counter covers
        // this thread only, so a single allocation in any of them fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int queue = 2001; queue < 2100; queue++) f.model.SetMaterialQueue(queue);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2099, f.body.material!.renderQueue);
    }

    [Fact]
    public void Material_values_reach_every_renderers_own_material_and_never_the_shared_one()
    {
        using var f = new ModelFixture();
        var shared = f.bodySource;

        f.model.SetMaterialFloat("_Glow", 0.5f);
        f.model.SetMaterialInt("_Mode", 3);
        f.model.SetMaterialColor("_Tint", Color.red);

        Assert.All(new[] { f.body, f.cape }, r => Assert.Equal((0.5f, 3, Color.red), (r.material!.GetFloat("_Glow"), r.material.GetInt("_Mode"), r.material.GetColor("_Tint"))));
        // The source material must not even gain the property. If the values were written through
        // the shared material, every other object using it would change too.
        Assert.False(shared.HasProperty("_Glow"));
    }

    [Fact]
    public void Dye_overrides_the_dye_renderers_values_without_changing_any_material()
    {
        using var f = new ModelFixture();

        // The dye goes into a property block on the renderer, which overrides values at draw time.
        // Only cape is among the dye renderers, so body must have no block, and cape's material
        // must not gain _Hue.
        f.model.SetDye(0.1f, 0.2f, 0.3f);
        var block = new MaterialPropertyBlock();
        f.cape.GetPropertyBlock(block);

        Assert.Equal((0.1f, 0.2f, 0.3f), (block.GetFloat("_Hue"), block.GetFloat("_Saturation"), block.GetFloat("_Value")));
        Assert.False(f.body.HasPropertyBlock());
        Assert.False(f.cape.material!.HasProperty("_Hue"));
    }

    [Fact]
    public void A_material_tween_moves_every_own_material_from_its_value_with_the_default_easing()
    {
        using var f = new ModelFixture();
        f.model.SetMaterialFloat("_Fade", 1f);

        f.model.DOMaterialFloat(0f, "_Fade", 1f);
        // Five frames of 0.1 s are half of the one-second tween, hence the 0.5 passed to the
        // easing. The value runs from 1 down to 0, so what remains is 1 minus the eased progress.
        f.host.RunFrames(5);

        Assert.All(new[] { f.body, f.cape }, r => Assert.Equal(1f - Easing.Evaluate(Ease.OutQuad, 0.5f), r.material!.GetFloat("_Fade"), 3));
    }

    [Fact]
    public void Set_effect_active_switches_every_effect_node()
    {
        using var f = new ModelFixture();
        var glow = new GameObject("Glow");
        // The null entry checks that an empty slot in the list is skipped without an exception.
        f.model.m_Effects = [glow.transform, null];

        f.model.SetEffectActive(false);

        Assert.False(glow.activeSelf);
    }

    [Fact]
    public void Play_with_no_fade_stops_everything_and_starts_a_queued_copy_of_the_clip_at_once()
    {
        using var f = new ModelFixture();
        // The clip is started on the player directly, not through Model, so Play has to stop clips
        // that Model did not start itself.
        f.animation.Play("attack");

        var state = f.model.Play("idle", 1f, 0f)!;
        f.host.RunFrames(15);

        // The returned state is the queued copy, with its own name, while the plain "idle" state
        // stays disabled. GetAnimName still gives the requested clip name. After 15 frames the
        // time reads 1.5 although the maximum is 1, so it is not wrapped at the clip's end.
        Assert.Equal("idle - Queued Clone", state.name);
        Assert.False(f.animation.IsPlaying("attack"));
        Assert.False(f.animation["idle"]!.enabled);
        Assert.True(f.model.GetAnimationPlaying());
        Assert.Equal("idle", f.model.GetAnimName());
        Assert.Equal(1.5f, f.model.GetAnimTime(), 3);
        Assert.Equal(1f, f.model.GetAnimMaxTime());
    }

    [Fact]
    public void Play_with_a_fade_cross_fades_over_that_time_at_the_given_speed()
    {
        using var f = new ModelFixture();
        var idle = f.model.Play("idle", 1f, 0f)!;
        f.host.Step();

        var attack = f.model.Play("attack", 1.5f, 0.2f)!;
        f.host.Step();

        Assert.Equal(1.5f, attack.speed);
        // One frame of 0.1 s is half of the 0.2 s fade, so both weights are 0.5; the next frame
        // completes it and idle's state ends.
        Assert.Equal(0.5f, attack.weight, 3);
        Assert.Equal(0.5f, idle.weight, 3);
        // One frame at speed 1.5 advances the clip by 0.15 s, so 0.3 is not a count of seconds. It
        // matches a fraction of the clip's length if attack lasts 0.5 s.
        Assert.Equal(0.3f, f.model.GetAnimTime(), 3);

        f.host.Step();
        Assert.False(idle.isLive);
        Assert.Equal(1f, attack.weight, 3);
    }

    [Fact]
    public void Play_of_a_clip_the_player_does_not_have_returns_nothing_and_keeps_the_previous_state_and_name()
    {
        using var f = new ModelFixture();
        f.model.Play("idle", 1f, 0f);
        f.host.RunFrames(3);

        // A failed Play must not touch the remembered state: the name stays "idle" and the time
        // stays at the 0.3 reached after three frames.
        Assert.Null(f.model.Play("fly", 1f, 0f));
        Assert.Equal("idle", f.model.GetAnimName());
        Assert.Equal(0.3f, f.model.GetAnimTime(), 3);
    }

    [Fact]
    public void Without_a_live_state_the_animation_queries_give_0_and_the_speed_changes_nothing()
    {
        using var f = new ModelFixture();
        f.model.Play("attack", 1f, 0f);
        // Six frames outlast the attack clip, so the state Model remembers is no longer live when
        // the speed is set and the queries are made.
        f.host.RunFrames(6);

        f.model.setAnimSpeed(3f);

        Assert.Equal(0f, f.model.GetAnimTime());
        Assert.Equal(0f, f.model.GetAnimMaxTime());
        Assert.False(f.model.GetAnimationPlaying());
    }

    [Fact]
    public void A_disabled_player_holds_the_clips_time()
    {
        using var f = new ModelFixture();
        f.model.Play("idle", 2f, 0f);
        f.host.Step();

        // One frame at speed 2 has brought the time to 0.2. The three frames after disabling must
        // add nothing.
        f.model.EnableAnimation(false);
        f.host.RunFrames(3);

        Assert.Equal(0.2f, f.model.GetAnimTime(), 3);
    }

    [Fact]
    public void Destroying_the_model_destroys_the_materials_it_owns_but_never_the_built_in_default()
    {
        using var f = new ModelFixture();
        f.model.ChangeMaterial(1);
        var configured = f.model.m_ConfigMaterials!;
        var own = f.body.material!;
        // The cape now uses the built-in default, so Model's clean-up meets a material that it
        // must leave alone. The references are taken beforehand because they can't be reached
        // through the model afterwards.
        f.cape.sharedMaterials = [Material.defaultMaterial];
        var defaultCopy = f.cape.material!;
        f.model.Play("idle", 1f, 0f);

        Object.DestroyImmediate(f.model);
        f.host.Step();

        Assert.All(configured, m => Assert.False(m.IsAlive()));
        Assert.False(own.IsAlive());
        Assert.True(defaultCopy.IsAlive());
        Assert.True(Material.defaultMaterial.IsAlive());
        Assert.False(f.animation.isPlaying);
    }

    [Fact]
    public void Destroying_a_model_ends_the_material_tweens_of_every_other_model_too()
    {
        using var f = new ModelFixture();
        // This material belongs to no renderer of the model, so its tween can stop only if
        // destroying the actor ends all running tweens.
        var other = new Material(Shader.Find("Lit/Diffuse")!);
        other.SetFloat("_Fade", 1f);
        Tweening.MaterialFloat(other, "_Fade", 0f, 1f);

        Object.Destroy(f.actor);
        f.host.Step();
        // The tween may still advance during the frame in which the actor is destroyed, so the
        // value reached is read after that step instead of being assumed to be 1.
        float reached = other.GetFloat("_Fade");
        f.host.RunFrames(3);

        Assert.Equal(reached, other.GetFloat("_Fade"));
        Assert.Equal(0, Tweening.runningCount);
    }
}
