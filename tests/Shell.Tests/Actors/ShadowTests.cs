/*
 * Runs MobileFastShadow, DynShadow, DepthTextureCamera and ShadowShaderReplacement on a headless
 * shell and checks their cameras, textures and materials. The graphics back end records which
 * renderers each camera drew and with which subshader, so a test builds quads, steps the host and
 * reads the passes of the last frame. Node and FastShadow keep an object inactive until its fields
 * are set, because the components set themselves up on activation. The shell is shared state
 * within one test, and the depth camera test replaces it before it creates any object.
 */
using System.Numerics;
using Game;
using Tarn.Engine;
using Object = Tarn.Engine.Object;

namespace Tarn.Shell.Tests.Actors;

/// <summary>The four shadow components on a headless host, seen through what they set and the recorded draw lists.</summary>
public sealed class ShadowTests : IDisposable
{
    /// <summary>
    /// This is a layer index, not a mask. Masks are formed as 1 &lt;&lt; CasterLayer, which is 256.
    /// </summary>
    private const int CasterLayer = 8;
    private const int GroundLayer = 0;
    private static readonly string s_contentResources = Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "content", "Resources");
    /// <summary>
    /// Not readonly, because one test swaps in a shell that has the content resources. Dispose then
    /// releases whichever shell is current.
    /// </summary>
    private ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Evaluated on each use, so it follows a replaced shell. The cast holds as long as the host
    /// runs with the recording graphics.
    /// </summary>
    private NullGraphics graphics => (NullGraphics)_shell.host.graphics;

    // An inactive object with the components, so a test sets fields before Awake, as a template does.
    private static GameObject Node(string name, params Type[] components)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        // Components are added in the order given, so a Camera or Projector listed first is
        // already there when the shadow component follows.
        foreach (var type in components) go.AddComponent(type);
        return go;
    }

    private static MeshRenderer Quad(string name, Vector3 position, Shader shader, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        var renderer = go.AddComponent<MeshRenderer>();
        // Every quad gets a material of its own, so a change to one quad's shared material can't
        // show up on another.
        renderer.sharedMaterial = new Material(shader);
        return renderer;
    }

    private static MobileFastShadow FastShadow(Action<MobileFastShadow>? configure = null, bool projector = true, bool camera = true)
    {
        // Leaving out the camera or the projector gives the incomplete objects of the error test.
        // MobileFastShadow comes last, and configure runs while the object is still inactive.
        var types = new List<Type>();
        if (camera) types.Add(typeof(Camera));
        if (projector) types.Add(typeof(Projector));
        types.Add(typeof(MobileFastShadow));
        var go = Node("Shadow", types.ToArray());
        var shadow = go.GetComponent<MobileFastShadow>()!;
        configure?.Invoke(shadow);
        go.SetActive(true);
        return shadow;
    }

    [Fact]
    public void A_fast_shadow_of_512_by_256_projects_at_aspect_2_from_a_one_channel_texture_its_camera_draws_first()
    {
        var falloff = new Texture2D(4, 1);
        var shadow = FastShadow(s =>
        {
            s.Size = new Vector2(512, 256);
            s.RTAntiAliasing = MobileFastShadow.AntiAliasing.Samples4;
            s.LayerCaster = 1 << CasterLayer;
            s.LayerIgnoreReceiver = 1 << CasterLayer;
            s.ProjectionSize = 3;
            s.Color = new Color(0.1f, 0, 0, 0.8f);
            s.Intensity = 0.7f;
            s.FalloffTex = falloff;
        });
        var projector = shadow.GetComponent<Projector>()!;
        var camera = shadow.GetComponent<Camera>()!;
        var texture = camera.targetTexture!;

        // The aspect ratio is the texture's width over its height, 512 / 256 = 2. ProjectionSize
        // gives the half height of both the projector and the camera, so the drawn area and the
        // projected area match.
        Assert.Equal((true, 3f, 2f, 1 << CasterLayer), (projector.orthographic, projector.orthographicSize, projector.aspectRatio, projector.ignoreLayers));
        Assert.Equal((512, 256, 0, RenderTextureFormat.R8, 4), (texture.width, texture.height, texture.depth, texture.format, texture.antiAliasing));
        Assert.Equal(("ShadowRT", FilterMode.Bilinear, TextureWrapMode.Clamp), (texture.name, texture.filterMode, texture.wrapMode));
        var material = projector.material!;
        Assert.Equal("Projector/Shadow", material.shader.name);
        Assert.Equal((new Color(0.1f, 0, 0, 0.8f), 0.7f), (material.GetColor("_Color"), material.GetFloat("_Intensity")));
        Assert.Same(falloff, material.GetTexture("_FalloffTex"));
        // The projector must sample the same texture the camera draws into, otherwise the shadow
        // would stay empty.
        Assert.Same(texture, material.GetTexture("_ShadowTex"));
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0, 0, 0, 0), true, 3f, 1 << CasterLayer), (camera.clearFlags, camera.backgroundColor, camera.orthographic, camera.orthographicSize, camera.cullingMask));

        var main = new GameObject("Main").AddComponent<Camera>();
        // In front of the shadow camera, which with nothing to follow stays at the origin looking down +z.
        Quad("caster", new Vector3(0, 0, 3), Shader.Find("Unlit/Color")!, CasterLayer);
        Quad("ground", new Vector3(0, 0, 3), Shader.Find("Unlit/Color")!, GroundLayer);
        _shell.host.Step();
        var passes = graphics.lastFrame!.passes;
        // The shadow camera has to come before the main one, because the main pass shows the
        // texture that the shadow pass fills.
        Assert.Equal([camera, main], passes.Select(p => p.camera));
        // Both quads stand at the same place, so only the culling mask can keep the ground out of
        // the shadow texture.
        Assert.Equal(["caster"], passes[0].draws.Select(d => d.renderer.name));
    }

    [Theory]
    [InlineData(false, true, "Projector Component Missing!!")]
    [InlineData(true, false, "Camera Component Missing!!")]
    public void A_fast_shadow_without_its_projector_or_camera_logs_the_error_and_stops_its_set_up(bool withProjector, bool withCamera, string error)
    {
        var target = new GameObject("Actor").transform;
        var shadow = FastShadow(s => s.FollowTarget = target, projector: withProjector, camera: withCamera);
        // The position is taken after activation and before the target moves. A component that
        // went on following would leave it within the two frames.
        var before = shadow.transform.position;
        target.position = new Vector3(4, 0, 4);

        _shell.host.RunFrames(2);

        Assert.Equal([error], _shell.Messages(LogType.Error));
        Assert.Equal(before, shadow.transform.position);
        // Only the case without a projector has a camera to look at. Its untouched clear flags and
        // missing target texture show that set-up ended before the camera was configured.
        if (shadow.GetComponent<Camera>() is { } camera)
            Assert.Equal((CameraClearFlags.Skybox, (RenderTexture?)null), (camera.clearFlags, camera.targetTexture));
    }

    [Fact]
    public void A_fast_shadow_stands_back_from_its_target_along_the_shadow_direction_and_stays_when_the_target_is_destroyed()
    {
        var target = new GameObject("Actor").transform;
        var shadow = FastShadow(s =>
        {
            s.FollowTarget = target;
            // A pitch of 90 degrees looks straight down, so forward is (0, -1, 0). The shadow
            // stands ProjectionSize units back along it: target (2, 0, 3) minus 5 times forward
            // gives (2, 5, 3).
            s.Direction = new Vector3(90, 0, 0);
            s.ProjectionSize = 5;
        });
        target.position = new Vector3(2, 0, 3);
        _shell.host.Step();

        Near(new Vector3(2, 5, 3), shadow.transform.position);
        Near(new Vector3(0, -1, 0), shadow.transform.forward);
        target.position = new Vector3(-1, 0, 0);
        _shell.host.Step();
        Near(new Vector3(-1, 5, 0), shadow.transform.position);

        // With the target gone there is nothing to follow, and the shadow must keep its last place
        // without an exception.
        Object.Destroy(target.gameObject);
        _shell.host.RunFrames(2);
        Near(new Vector3(-1, 5, 0), shadow.transform.position);
    }

    [Fact]
    public void A_dynamic_shadow_draws_the_casters_flat_into_a_pooled_texture_shown_by_the_targets_own_material()
    {
        var ground = Quad("ground", new Vector3(0, 0, 5), Shader.Find("Unlit/Transparent")!, GroundLayer);
        var shared = ground.sharedMaterial!;
        var go = Node("ShadowCamera", typeof(Camera), typeof(DynShadow));
        var dyn = go.GetComponent<DynShadow>()!;
        dyn.ShadowReplaceOpaque = Shader.Find("Shadow/Flat");
        dyn.m_TargetRenderer = ground;
        // The mask leaves out the ground, which shows the texture. Drawing it into that same
        // texture would make the texture read itself.
        go.GetComponent<Camera>()!.cullingMask = 1 << CasterLayer;
        go.SetActive(true);
        Quad("caster", new Vector3(0, 0, 5), Shader.Find("Unlit/Color")!, CasterLayer);
        // The glass quad is on the caster layer, so the mask lets it through. It is missing from
        // the pass only because Shadow/Flat has no subshader for its render type.
        Quad("glass", new Vector3(0, 0, 5), Shader.Find("Unlit/Transparent")!, CasterLayer);

        _shell.host.Step();

        var texture = dyn.m_RenderTexture!;
        Assert.Equal((256, 256, 16, RenderTextureFormat.ARGB32, true), (texture.width, texture.height, texture.depth, texture.format, texture.isTemporary));
        var pass = graphics.lastFrame!.passes.Single(p => p.target == texture);
        var flat = Shader.Find("Shadow/Flat")!;
        Assert.Equal([("caster", flat.subShaders[0])], pass.draws.Select(d => (d.renderer.name, d.pass)));
        // The texture goes on a copy of the material. The shared one must stay without a texture,
        // or every object using it would show the shadow.
        Assert.NotSame(shared, ground.sharedMaterial);
        Assert.Same(texture, ground.sharedMaterial!.mainTexture);
        Assert.Null(shared.mainTexture);
        Assert.Empty(_shell.Messages(LogType.Error));
    }

    [Fact]
    public void A_dynamic_shadow_without_a_target_says_so_and_still_draws_its_texture()
    {
        // The components go onto an active object, so they wake at once with no target set.
        var dyn = new GameObject("ShadowCamera").AddComponent<Camera>().gameObject.AddComponent<DynShadow>();

        _shell.host.Step();

        Assert.Equal(["Target Renderer or its material is not assigned."], _shell.Messages(LogType.Error));
        Assert.Contains(graphics.lastFrame!.passes, p => p.target == dyn.m_RenderTexture);
    }

    [Fact]
    public void Destroying_a_dynamic_shadow_takes_the_texture_off_the_target_before_it_goes_back_to_the_pool()
    {
        var ground = Quad("ground", Vector3.Zero, Shader.Find("Unlit/Transparent")!, GroundLayer);
        var go = Node("ShadowCamera", typeof(Camera), typeof(DynShadow));
        var dyn = go.GetComponent<DynShadow>()!;
        dyn.m_TargetRenderer = ground;
        go.SetActive(true);
        _shell.host.Step();
        var texture = dyn.m_RenderTexture!;

        Object.Destroy(dyn);
        _shell.host.Step();

        Assert.Null(ground.sharedMaterial!.mainTexture);
        Assert.Null(go.GetComponent<Camera>()!.targetTexture);
        // The destroyed component's C# object can still be read, so the test can check that it
        // dropped its reference to the texture.
        Assert.Null(dyn.m_RenderTexture);
        // Asking the pool for the same size, depth and format returns the same instance only if
        // the component released it. From then on another user may draw into it, so the target
        // must have let go of it already.
        Assert.Same(texture, RenderTexture.GetTemporary(256, 256, 16, RenderTextureFormat.ARGB32));
    }

    [Fact]
    public void The_depth_camera_sees_the_player_layer_from_the_fixed_light_angles_and_publishes_its_texture_matrix_every_frame()
    {
        _shell.Dispose();
        // The replacement shader is loaded from the content resources. The plain shell doesn't
        // find it, as the next test relies on.
        _shell = new ShellHost(resourcesPath: s_contentResources);
        var node = new GameObject("Light");
        // 20 units back from the quads along the fixed light angles, so they lie on the depth camera's axis.
        node.transform.position = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(37.2f, 360 - 46.109f, 360 - 90.489f)) * -20;
        node.AddComponent<DepthTextureCamera>();
        Quad("actor", Vector3.Zero, Shader.Find("Lit/Diffuse")!, LayerMask.NameToLayer("Player"));
        Quad("ground", Vector3.Zero, Shader.Find("Lit/Shadowed")!, GroundLayer);

        _shell.host.RunFrames(2);

        var camera = node.transform.Find("DepthCamera")!.GetComponent<Camera>()!;
        var texture = camera.targetTexture!;
        Assert.Equal((2f, CameraClearFlags.SolidColor, new Color(1, 1, 1, 0), 1 << 8, 1f, true, 10f), (camera.depth, camera.clearFlags, camera.backgroundColor, camera.cullingMask, camera.aspect, camera.orthographic, camera.orthographicSize));
        Assert.Equal((1024, 1024, 0, TextureWrapMode.Clamp), (texture.width, texture.height, texture.depth, texture.wrapMode));
        Assert.Equal(Tarn.Engine.Resources.Load<Shader>("Shader/DeapthTextureShader"), camera.replacementShader);
        Assert.Equal("RenderType", camera.replacementTag);
        // The angles have passed through a quaternion and back, so the tolerance is wider than the
        // default.
        Near(new Vector3(37.2f, 360 - 46.109f, 360 - 90.489f), MathEx.ToEuler(node.transform.rotation), 0.01f);
        // The depth camera renders on demand, outside the normal frame. Its draw therefore shows
        // up among the immediate passes, and the frame's own passes must not contain it a second
        // time.
        var drawn = Assert.Single(graphics.lastImmediatePasses);
        Assert.Equal(["actor"], drawn.draws.Select(d => d.renderer.name));
        Assert.DoesNotContain(graphics.lastFrame!.passes, p => p.camera == camera);
        // Receivers find the texture and the matrix through these global shader names, so a
        // renamed global would cut them off without an error.
        Assert.Same(texture, Shader.GetGlobalTexture("dorun_DepthTexture"));

        // A point on the camera's axis lands in the texture's centre at its depth between the near and far planes;
        // 10 units right (the half size, aspect 1) is the right edge, 5 units up three quarters of the way up.
        var m = Shader.GetGlobalMatrix("dorun_ProjectionMatrix");
        var eye = camera.transform;
        var onAxis = eye.position + eye.forward * 100.3f;
        // Depth runs evenly from 0 at the near plane to 1 at the far plane because the projection
        // is orthographic.
        float depth = (100.3f - camera.nearClipPlane) / (camera.farClipPlane - camera.nearClipPlane);
        Near(new Vector3(0.5f, 0.5f, depth), Project(m, onAxis));
        Near(new Vector3(1f, 0.75f, depth), Project(m, onAxis + eye.right * 10 + eye.up * 5));
    }

    [Fact]
    public void Without_the_depth_shader_the_depth_camera_draws_without_a_replacement_and_destroying_it_frees_its_camera_and_texture()
    {
        var depth = new GameObject("Light").AddComponent<DepthTextureCamera>();
        _shell.host.Step();
        var camera = depth.transform.Find("DepthCamera")!.GetComponent<Camera>()!;
        var texture = camera.targetTexture!;
        Assert.Null(camera.replacementShader);

        // Only the component is destroyed and the Light object stays. The child camera and the
        // texture therefore can't vanish along with their parent, and the component has to free
        // them itself.
        Object.Destroy(depth);
        _shell.host.Step();

        Assert.False(texture.IsAlive(), "the depth texture outlived its component");
        Assert.False(camera.IsAlive(), "the depth camera outlived its component");
    }

    [Fact]
    public void The_demo_script_switches_the_depth_texture_by_adding_and_removing_the_depth_camera()
    {
        // The test runs the script from the content folder itself, so a change to that script is
        // checked here as well.
        var source = File.ReadAllText(Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "content", "Assets", "Lua", "game", "shadows.lua"));
        using var lua = new Tarn.Scripting.LuaEnv();
        var shadows = (Tarn.Scripting.LuaTable)lua.DoString(source, "game/shadows")[0]!;
        // The script returns a table, and its function is fetched as a C# delegate. The delegate
        // must be used while the Lua environment is alive.
        var set = shadows.Get<Action<GameObject, bool>>("setDepthTexture");
        var light = new GameObject("Light");

        set(light, true);
        set(light, true);
        _shell.host.Step();
        var texture = Shader.GetGlobalTexture("dorun_DepthTexture");
        // The switch was turned on twice, so a single component shows that the script looks for an
        // existing one before adding another.
        Assert.Single(light.GetComponents<DepthTextureCamera>());
        Assert.NotNull(texture);

        set(light, false);
        _shell.host.Step();
        Assert.Null(light.GetComponent<DepthTextureCamera>());
        // The reference was taken while the switch was on, so the test can tell whether the
        // texture itself was destroyed and not just dropped from the global slot.
        Assert.False(texture.IsAlive(), "the depth texture outlived the switch");
    }

    [Fact]
    public void A_replacement_on_a_camera_holds_while_enabled_and_enabling_one_without_a_shader_leaves_the_camera_alone()
    {
        var go = Node("Camera", typeof(Camera), typeof(ShadowShaderReplacement));
        var camera = go.GetComponent<Camera>()!;
        var replacement = go.GetComponent<ShadowShaderReplacement>()!;
        var flat = Shader.Find("Shadow/Flat")!;
        replacement.replacementShader = flat;
        go.SetActive(true);
        Quad("opaque", new Vector3(0, 0, 5), Shader.Find("Unlit/Color")!, GroundLayer);
        Quad("glass", new Vector3(0, 0, 6), Shader.Find("Unlit/Transparent")!, GroundLayer);

        // While the replacement holds, the glass quad is skipped because Shadow/Flat has no
        // subshader for it. Disabling the component must bring back both quads with their own
        // subshaders.
        Assert.Equal([("opaque", flat.subShaders[0])], Drawn(camera));
        replacement.enabled = false;
        Assert.Equal([("opaque", Shader.Find("Unlit/Color")!.subShaders[0]), ("glass", Shader.Find("Unlit/Transparent")!.subShaders[0])], Drawn(camera));

        var other = Shader.Find("Unlit/Texture")!;
        // A different replacement is set by hand first, so the test can tell whether enabling the
        // component without a shader clears or overwrites what the camera already has.
        camera.SetReplacementShader(other, "RenderType");
        replacement.replacementShader = null;
        replacement.enabled = true;
        Assert.Same(other, camera.replacementShader);
    }

    private List<(string, SubShader)> Drawn(Camera camera)
    {
        // Each call advances the host by one frame, so the result reflects changes made just
        // before it. Single fails if the camera drew no pass or more than one.
        _shell.host.Step();
        return graphics.lastFrame!.passes.Single(p => p.camera == camera).draws.Select(d => (d.renderer.name, d.pass)).ToList();
    }

    private static Vector3 Project(Matrix4x4 m, Vector3 world)
    {
        // System.Numerics multiplies the vector as a row on the left, so the published matrix must
        // be laid out that way. Dividing by W turns the result into texture coordinates and depth.
        var p = Vector4.Transform(new Vector4(world, 1), m);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>
    /// Compares by distance, because rotations leave small rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
