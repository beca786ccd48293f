/*
 * Checks which renderers each camera draws, in what order, and that building the lists settles
 * into allocating nothing. The tests set up a scene through RenderFixture, run a frame or an
 * explicit camera render, and read the passes recorded by the fixture's graphics or the names
 * returned by DrawnBy. One group of tests changes the scene after steady frames, to show that
 * nothing kept from an earlier frame goes stale. Frame passes and immediate passes are recorded
 * apart, so a disabled camera can be tested through Render alone.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class DrawListTests
{
    [Fact]
    public void Cameras_draw_by_depth_and_keep_scene_order_for_equal_depths()
    {
        using var f = new RenderFixture();
        f.AddCamera("late", Vector3.Zero, depth: 5);
        f.AddCamera("first", Vector3.Zero, depth: -1);
        // The lowest int catches a comparison that subtracts depths as ints: int.MinValue - 5
        // wraps round to a large positive number and would sort this camera last instead of first.
        f.AddCamera("lowest", Vector3.Zero, depth: int.MinValue);
        f.AddCamera("tieA", Vector3.Zero, depth: 0);
        f.AddCamera("tieB", Vector3.Zero, depth: 0);
        // Depths 1 and 2 would fall between tieB and late, so either camera would show up in the
        // middle of the expected list if it were drawn.
        f.AddCamera("disabled", Vector3.Zero, depth: 1).enabled = false;
        f.AddCamera("inactive", Vector3.Zero, depth: 2).gameObject.SetActive(false);

        f.host.Step();

        Assert.Equal(new[] { "lowest", "first", "tieA", "tieB", "late" }, f.graphics.lastFrame!.passes.Select(p => p.camera.name));
    }

    [Fact]
    public void Opaque_draws_front_to_back_then_transparent_back_to_front_each_queue_in_order()
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("cam", new Vector3(0, 0, -10));
        f.AddQuad("opaqueFar", new Vector3(0, 0, 8), RenderFixture.Opaque());
        f.AddQuad("opaqueNear", new Vector3(0, 0, 1), RenderFixture.Opaque());
        f.AddQuad("glassNear", new Vector3(0, 0, 2), RenderFixture.Transparent());
        f.AddQuad("glassFar", new Vector3(0, 0, 9), RenderFixture.Transparent());
        var background = RenderFixture.Opaque();
        background.renderQueue = RenderQueue.Background;
        f.AddQuad("background", new Vector3(0, 0, 0), background);
        // Queue 2501 is past the opaque range, so it sorts back to front like other transparent queues.
        var lateOpaque = RenderFixture.Opaque();
        lateOpaque.renderQueue = 2501;
        f.AddQuad("q2501near", new Vector3(0, 0, 1), lateOpaque);
        f.AddQuad("q2501far", new Vector3(0, 0, 5), lateOpaque);

        // Queue decides first, then distance from the camera at z = -10. The opaque quads lie 11
        // and 18 away and go near to far; queue 2501 has 15 before 11, and the glass 19 before 12,
        // so that blending lays nearer surfaces over farther ones.
        Assert.Equal(new[] { "background", "opaqueNear", "opaqueFar", "q2501far", "q2501near", "glassFar", "glassNear" }, f.DrawnBy(camera));
    }

    [Fact]
    public void Draws_at_the_same_queue_and_distance_keep_scene_order()
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("cam", new Vector3(0, 0, -10), orthographic: true);
        var shared = RenderFixture.Transparent();
        foreach (var name in new[] { "a", "b", "c", "d" }) f.AddQuad(name, new Vector3(name[0] - 'a', 0, 0), shared);

        Assert.Equal(new[] { "a", "b", "c", "d" }, f.DrawnBy(camera));
    }

    /// <summary>
    /// Each row names a change, carries it out and lists what the next frame must draw.
    /// Deactivating the parent of a takes b away as well. Removing a renderer destroys the
    /// component alone, while the row after it destroys the whole object. Two rows expect the
    /// unchanged list a, b, c: one undoes its own change, the other moves c from behind the group
    /// to the end of it. The lambdas run inside the test, so the objects they create land in the
    /// fixture's scene.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, Renderer>>, string[]> ChangesAfterASteadyFrame => new()
    {
        { "a renderer disabled", r => r["b"].enabled = false, ["a", "c"] },
        { "a renderer enabled again", r => { r["b"].enabled = false; r["b"].enabled = true; }, ["a", "b", "c"] },
        { "a parent deactivated", r => r["a"].transform.parent!.gameObject.SetActive(false), ["c"] },
        { "an object moved under an inactive parent", r => r["c"].transform.SetParent(Inactive().transform), ["a", "b"] },
        { "a renderer removed", r => Object.DestroyImmediate(r["a"]), ["b", "c"] },
        { "an object destroyed", r => Object.DestroyImmediate(r["c"].gameObject), ["a", "b"] },
        { "siblings swapped", r => r["b"].transform.SetAsFirstSibling(), ["b", "a", "c"] },
        { "a root moved to the end of the group", r => r["c"].transform.SetParent(r["a"].transform.parent), ["a", "b", "c"] },
        { "a renderer added", r => Quad("d", RenderFixture.Transparent()), ["a", "b", "c", "d"] },
    };

    // a and b are children of one group, c a root; all at the same queue and distance, so they draw in scene order.
    [Theory]
    [MemberData(nameof(ChangesAfterASteadyFrame))]
    public void Changes_to_the_scenes_after_a_steady_frame_reach_the_next_frames_draws(string change, Action<Dictionary<string, Renderer>> act, string[] drawn)
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("cam", new Vector3(0, 0, -10), orthographic: true);
        var shared = RenderFixture.Transparent();
        var group = new GameObject("group");
        var renderers = new Dictionary<string, Renderer>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            renderers[name] = Quad(name, shared);
            // The group was created before c, so its children a and b come ahead of the root c in
            // scene order.
            if (name != "c") renderers[name].transform.SetParent(group.transform);
        }
        // Two frames with no change let any list kept between frames settle. The change that
        // follows must then be noticed, not merely picked up by a first build.
        f.host.RunFrames(2);

        act(renderers);

        // The message is built even when the check passes, so DrawnBy is called twice and must
        // give the same answer both times.
        Assert.True(drawn.SequenceEqual(f.DrawnBy(camera)), $"{change}: drew {string.Join(", ", f.DrawnBy(camera))}");
    }

    /// <summary>
    /// The object stays at the origin with no parent, which gives every quad made here the same
    /// distance and makes a new one the last root in the scene.
    /// </summary>
    private static MeshRenderer Quad(string name, Material material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    private static GameObject Inactive()
    {
        var go = new GameObject("inactive");
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void The_culling_mask_and_inactive_or_disabled_renderers_leave_objects_out()
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("cam", new Vector3(0, 0, -10));
        // The mask holds one bit per layer, so 1 << 3 lets layer 3 through and shuts out layer 0.
        // The disabled, inactive and material-less quads are on layer 3, so the mask is not what
        // removes them.
        camera.cullingMask = 1 << 3;
        f.AddQuad("onLayer3", Vector3.Zero, RenderFixture.Opaque(), layer: 3);
        f.AddQuad("onLayer0", Vector3.Zero, RenderFixture.Opaque());
        f.AddQuad("disabled", Vector3.Zero, RenderFixture.Opaque(), layer: 3).enabled = false;
        f.AddQuad("inactive", Vector3.Zero, RenderFixture.Opaque(), layer: 3).gameObject.SetActive(false);
        var noMaterial = f.AddQuad("noMaterial", Vector3.Zero, RenderFixture.Opaque(), layer: 3);
        // An empty material list means no draws at all, unlike a null entry in the list, which
        // draws the default material.
        noMaterial.sharedMaterials = Array.Empty<Material?>();

        Assert.Equal(new[] { "onLayer3" }, f.DrawnBy(camera));
    }

    // A camera at z = -10 looking down +z; each quad (half extents 0.5) sits at the height given in units of the
    // view's half height at z = 0, at the depth given: the edge one's centre is outside but its bounds reach in.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_camera_draws_only_the_renderers_whose_bounds_meet_its_view_in_the_frame_and_when_rendered_at_once(bool orthographic)
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("cam", new Vector3(0, 0, -10), orthographic: orthographic);
        var offscreen = f.AddCamera("offscreen", new Vector3(0, 0, -10), orthographic: orthographic);
        // Disabled, the camera takes no part in the frame, so its pass comes from the Render call
        // alone.
        offscreen.enabled = false;
        offscreen.targetTexture = new RenderTexture(64, 64, 0);
        // The field of view is the full vertical angle in degrees, so dividing by 360 instead of
        // 180 halves it while turning it into radians. At 60 degrees, for example, the half height
        // 10 units away is 10 * tan(30°), about 5.77.
        float halfHeight = orthographic ? camera.orthographicSize : 10 * MathF.Tan(camera.fieldOfView * MathF.PI / 360);
        // With half extents of 0.5, the edge quad's lower side is 0.1 inside the view and the
        // above quad's is 0.1 outside. The quad at z = -20 is 10 units behind the camera, and the
        // last is 1010 units ahead, beyond the far plane.
        var placed = new (string name, float height, float z, bool drawn)[]
        {
            ("ahead", 0, 0, true),
            ("edge", halfHeight + 0.4f, 0, true),
            ("above", halfHeight + 0.6f, 0, false),
            ("behind", 0, -20, false),
            ("pastFar", 0, 1000, false),
        };
        foreach (var (name, height, z, _) in placed) f.AddQuad(name, new Vector3(0, height, z), RenderFixture.Opaque());
        var expected = placed.Where(p => p.drawn).Select(p => p.name).Order();

        offscreen.Render();
        Assert.Equal(expected, f.DrawnBy(camera).Order());
        // Names are sorted on both sides because this test is about which quads are drawn, not
        // their order. The immediate pass is read after the frame that DrawnBy needs, so it has to
        // outlast that frame.
        Assert.Equal(expected, Assert.Single(f.graphics.lastImmediatePasses).draws.Select(d => d.renderer.name).Order());
        Assert.Equal(placed.Select(p => p.drawn), placed.Select(p => GameObject.Find(p.name)!.GetComponent<MeshRenderer>()!.isVisible));
    }

    [Fact]
    public void A_renderer_with_several_materials_draws_once_per_material()
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("cam", new Vector3(0, 0, -10));
        var quad = f.AddQuad("quad", Vector3.Zero, RenderFixture.Opaque());
        // The quad's mesh has one sub-mesh but two materials, and both must draw, each in the
        // queue of its own material.
        quad.sharedMaterials = [RenderFixture.Opaque(), RenderFixture.Transparent()];

        f.host.Step();

        var draws = f.graphics.lastFrame!.passes.Single().draws;
        Assert.Equal(new[] { RenderQueue.Geometry, RenderQueue.Transparent }, draws.Select(d => d.queue));
        Assert.True(quad.isVisible);
    }

    [Fact]
    public void Camera_render_draws_at_once_into_its_target()
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera("offscreen", new Vector3(0, 0, -10));
        camera.enabled = false;
        camera.targetTexture = new RenderTexture(64, 64, 0);
        f.AddQuad("quad", Vector3.Zero, RenderFixture.Opaque());

        camera.Render();
        f.host.Step();

        var pass = Assert.Single(f.graphics.lastImmediatePasses);
        Assert.Same(camera.targetTexture, pass.target);
        // The viewport comes from the 64 x 64 target texture, not from the screen.
        Assert.Equal(new Rect(0, 0, 64, 64), pass.viewport);
        Assert.Equal("quad", Assert.Single(pass.draws).renderer.name);
        // The disabled camera was rendered by hand, so the frame itself must not draw it a second
        // time.
        Assert.Empty(f.graphics.lastFrame!.passes);
    }

    [Fact]
    public void A_steady_frame_with_a_projector_and_an_explicit_render_builds_its_draw_lists_without_allocating()
    {
        using var f = new RenderFixture();
        f.AddCamera("cam", new Vector3(0, 0, -10));
        var offscreen = f.AddCamera("offscreen", new Vector3(0, 0, -10));
        offscreen.enabled = false;
        offscreen.targetTexture = new RenderTexture(16, 16, 0);
        for (int i = 0; i < 4; i++) f.AddQuad($"quad{i}", new Vector3(i * 0.5f, 0, 0), RenderFixture.Opaque());
        var projector = new GameObject("projector").AddComponent<Projector>();
        projector.transform.position = new Vector3(0, 0, -5);
        projector.material = new Material(Shader.Find("Projector/Shadow")!);
        var frame = new FrameDrawList();
        f.host.Step();
        // The warm-up calls let lists and caches grow to their final size, so the measured calls
        // can reuse them. The same FrameDrawList is passed each time for that reason.
        for (int i = 0; i < 3; i++) Build();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Build();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the projector really added a draw to the measured lists; without it, zero
        // bytes could simply mean that the projector path was never taken.
        Assert.Contains(frame.passes.Single().draws, d => d.projector == projector);
        Assert.True(allocated == 0, $"ten frames allocated {allocated} bytes");

        void Build()
        {
            RenderPipeline.BuildImmediatePass(f.host, offscreen);
            RenderPipeline.BuildFrame(f.host, frame);
        }
    }
}
