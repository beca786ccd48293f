using System.Numerics;
using Game;
using Tarn.Engine;
using Tarn.Scripting;
using Object = Tarn.Engine.Object;

namespace Tarn.Client;

/// <summary>
/// The model scene on lit ground with the shadows (--shadow-scene). Both characters carry the demo's blob shadow
/// template (a <see cref="MobileFastShadow"/> whose camera draws them through the flat shadow replacement); the
/// robot walks towards the camera with a dynamic shadow on a quad under it (<see cref="DynShadow"/>); and a light
/// node carries the <see cref="DepthTextureCamera"/> that darkens the ground where the characters hide it from the
/// sun, switched on and off with the D key by the demo's Lua module "game/shadows". The template and the module are
/// read, like the models, from the repository's content. The sun shines along the depth camera's fixed direction,
/// so the ground's light and its depth shadows agree.
/// </summary>
public static class ShadowScene
{
    public const string LuaModule = "game/shadows";
    public const string BlobShadowTemplate = "Assets/Res/Prefabs/BlobShadow.prefab";
    public static readonly Vector3 LightAngles = new(37.2f, -46.109f, -90.489f);
    public static readonly Color GroundColor = new(0.85f, 0.8f, 0.7f);
    public static readonly Vector3 GreenmanPosition = new(1.4f, 0, 0);
    private const float WalkX = -0.7f;
    private const float WalkStartZ = 1.5f;
    private const float WalkStep = 0.08f;
    private const int WalkFrames = 48;
    private const float GroundSize = 10f;

    /// <summary>Where the robot stands in a frame: it walks towards the camera from z = 1.5 for 48 frames, then stops.</summary>
    public static Vector3 RobotAt(int frame) => new(WalkX, 0, WalkStartZ - WalkStep * Math.Clamp(frame, 0, WalkFrames));

    public static void Load()
    {
        var (robot, greenman) = ModelScene.Load();
        greenman.transform.position = GreenmanPosition;
        var sun = GameObject.Find("Sun")!.transform;
        sun.rotation = MathEx.Euler(LightAngles);
        AddGround();
        int player = LayerMask.NameToLayer("Player");
        var content = Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "content");
        var blob = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(content, BlobShadowTemplate)), BlobShadowTemplate);
        foreach (var actor in new[] { robot, greenman })
        {
            Util.ChgAllLayer(actor, player, true);
            AddBlobShadow(blob, actor.transform);
        }
        var walk = new GameObject("RobotWalk");
        walk.transform.position = RobotAt(0);
        robot.transform.SetParent(walk.transform, worldPositionStays: false);
        robot.transform.localPosition = Vector3.Zero;
        AddDynamicShadow(walk.transform, 1 << player);
        walk.AddComponent<Walker>();
        AddDepthSwitch(sun.forward, File.ReadAllText(Path.Combine(content, "Assets", "Lua", LuaModule + ".lua")));
    }

    private static void AddGround()
    {
        var ground = new GameObject("Ground");
        ground.transform.rotation = MathEx.Euler(90, 0, 0);
        var mesh = Mesh.CreateQuad(GroundSize, GroundSize);
        mesh.normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        ground.AddComponent<MeshFilter>().sharedMesh = mesh;
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Lit/Shadowed")!) { color = GroundColor };
    }

    // The demo's blob shadow template, read from the repository's content as the models are.
    private static void AddBlobShadow(ObjectTemplate template, Transform actor)
    {
        var shadow = Object.Instantiate(template);
        shadow.name = $"{actor.name} Shadow";
        shadow.GetComponent<MobileFastShadow>()!.FollowTarget = actor;
    }

    // A camera straight above the robot draws it flat into the texture a quad on the ground shows.
    private static void AddDynamicShadow(Transform walk, int casters)
    {
        var quad = new GameObject("DynShadowQuad");
        quad.transform.SetParent(walk, worldPositionStays: false);
        quad.transform.localPosition = new Vector3(0, 0.01f, 0);
        quad.transform.localRotation = MathEx.Euler(90, 0, 0);
        quad.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad(2.4f, 2.4f);
        var shown = quad.AddComponent<MeshRenderer>();
        shown.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!);

        var go = new GameObject("DynShadowCamera");
        go.SetActive(false);
        go.transform.SetParent(walk, worldPositionStays: false);
        go.transform.localPosition = new Vector3(0, 4, 0);
        go.transform.localRotation = MathEx.Euler(90, 0, 0);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1.2f;
        camera.depth = -1;
        camera.cullingMask = casters;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.clear;
        var shadow = go.AddComponent<DynShadow>();
        shadow.ShadowReplaceOpaque = Shader.Find("Shadow/Flat");
        shadow.m_TargetRenderer = shown;
        go.SetActive(true);
    }

    // The depth camera sits 20 units back along the light from the scene's middle, where it sees both characters.
    private static void AddDepthSwitch(Vector3 lightForward, string luaSource)
    {
        var light = new GameObject("DepthLight");
        light.transform.position = new Vector3(0, 0.8f, 0) - lightForward * 20;
        light.transform.rotation = MathEx.Euler(LightAngles);
        light.AddComponent<DepthSwitch>().Run(luaSource, on: true);
    }

    private sealed class Walker : Behaviour
    {
        protected override void Update() => transform.position = RobotAt(Time.frameCount);
    }

    /// <summary>Runs the Lua module on this light node: switched on at once, then the module's update every frame.</summary>
    private sealed class DepthSwitch : Behaviour
    {
        private readonly LuaEnv _lua = new();
        private Action<GameObject>? _update;

        public void Run(string source, bool on)
        {
            var module = (LuaTable)_lua.DoString(source, LuaModule)[0]!;
            module.Get<Action<GameObject, bool>>("setDepthTexture")(gameObject, on);
            _update = module.Get<Action<GameObject>>("update");
        }

        protected override void Update() => _update?.Invoke(gameObject);

        protected override void OnDestroy()
        {
            _update = null;
            _lua.Dispose();
        }
    }
}
