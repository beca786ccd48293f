extern alias devserver;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using devserver::Tarn.DevServer;
using Game;
using Tarn.ContentBuilder.Models;
using Tarn.Engine;
using Object = Tarn.Engine.Object;

namespace Tarn.Bench;

/// <summary>
/// 20 walking robots on lit ground in one window: a whole frame without shadows, with a blob shadow
/// (<see cref="MobileFastShadow"/> from the demo's template: a 256 x 256 one-channel texture at 4 samples, drawn
/// through the flat replacement and projected on the ground) under each robot, and with the depth texture camera
/// (1024 x 1024, drawn once a frame, read by the ground's shadowed shader). The baseline is the same scene with the
/// shadow objects inactive and the depth camera disabled.
/// </summary>
[MemoryDiagnoser]
public class ShadowFrameBench
{
    private const int Robots = 20, Columns = 5;
    private const float Spacing = 2.5f;
    private WindowBench? _bench;
    private readonly List<GameObject> _blobs = new();
    private DepthTextureCamera? _depth;

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(RepositoryRoot.Find(), "content");
        _bench = new WindowBench(Path.Combine(content, "Resources"));
        var robot = ModelAssets.Import(Path.Combine(content, "Assets", "Res", "Models", "robot.glb")).Template("robot");
        var blob = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(content, "Assets/Res/Prefabs/BlobShadow.prefab")), "BlobShadow");
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 10, -12);
        camera.transform.LookAt(new Vector3(0, 0, 4));
        camera.fieldOfView = 45;
        camera.clearFlags = CameraClearFlags.SolidColor;
        new GameObject("sun").AddComponent<Light>().transform.rotation = MathEx.Euler(50, -30, 0);
        AddGround();
        int player = LayerMask.NameToLayer("Player");
        for (int i = 0; i < Robots; i++)
        {
            var actor = Object.Instantiate(robot);
            actor.transform.position = new Vector3((i % Columns - Columns / 2f) * Spacing, 0, i / Columns * Spacing);
            actor.transform.localScale = Vector3.One * 0.35f;
            actor.GetComponent<Animation>()!.Play("Robot_Walking");
            Util.ChgAllLayer(actor, player, true);
            var shadow = Object.Instantiate(blob);
            shadow.GetComponent<MobileFastShadow>()!.FollowTarget = actor.transform;
            _blobs.Add(shadow);
        }
        var light = new GameObject("DepthLight");
        light.transform.position = new Vector3(0, 0, 4) - Vector3.Transform(MathEx.forward, MathEx.Euler(37.2f, -46.109f, -90.489f)) * 20;
        _depth = light.AddComponent<DepthTextureCamera>();
        _bench.Host.Step();
        if (light.GetComponentInChildren<Camera>()?.replacementShader is null) throw new InvalidOperationException("The depth camera found no depth shader in content/Resources.");
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

    [Benchmark(Baseline = true)]
    public void NoShadows() => Frame(blobs: false, depth: false);

    [Benchmark]
    public void BlobShadows() => Frame(blobs: true, depth: false);

    [Benchmark]
    public void DepthTexture() => Frame(blobs: false, depth: true);

    private void Frame(bool blobs, bool depth)
    {
        foreach (var shadow in _blobs) shadow.SetActive(blobs);
        _depth!.enabled = depth;
        _bench!.Host.Step();
    }

    private static void AddGround()
    {
        var ground = new GameObject("ground");
        ground.transform.rotation = MathEx.Euler(90, 0, 0);
        var mesh = Mesh.CreateQuad(30, 30);
        mesh.normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        ground.AddComponent<MeshFilter>().sharedMesh = mesh;
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Lit/Shadowed")!);
    }
}
