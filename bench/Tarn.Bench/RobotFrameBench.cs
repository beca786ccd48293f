extern alias devserver;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using devserver::Tarn.DevServer;
using Tarn.ContentBuilder.Models;
using Tarn.Engine;
using Object = Tarn.Engine.Object;
using RL = Raylib_cs.Raylib;

namespace Tarn.Bench;

/// <summary>
/// 100 robots from robot.glb, each walking at its own phase, in one window: a whole frame (clip sampling, joint
/// matrices, GPU skinning and lit drawing through the engine and the Raylib backend) against raylib's own model
/// path for the same file (per robot: its CPU animation update, then its model draw); and clip sampling alone (the
/// engine's clip players against raylib's bone-matrix update from its baked frames). The file's materials are
/// double-sided, which the engine honours and raylib does not (it culls back faces), so one engine row culls back
/// faces too, to draw what raylib draws.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class RobotFrameBench
{
    private const int Robots = 100, Columns = 10;
    private const float Spacing = 2.5f;
    private const string Clip = "Robot_Walking";
    private WindowBench? _bench;
    private readonly List<Animation> _players = new();
    private Material[] _materials = [];
    private Raylib_cs.Model[] _models = [];
    private Raylib_cs.ModelAnimation* _animations;
    private int _animationCount;
    private Raylib_cs.ModelAnimation _walk;
    private int _frame;

    public static string RobotFile => Path.Combine(RepositoryRoot.Find(), "content", "Assets", "Res", "Models", "robot.glb");

    [GlobalSetup]
    public void Setup()
    {
        _bench = new WindowBench();
        SetUpEngine();
        SetUpRaylib();
        _bench.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var model in _models) RL.UnloadModel(model);
        if (_animations != null) RL.UnloadModelAnimations(_animations, _animationCount);
        _bench?.Dispose();
    }

    [BenchmarkCategory("frame"), Benchmark(Baseline = true)]
    public void RaylibModelFrame()
    {
        _frame++;
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkGray);
        RL.BeginMode3D(new Raylib_cs.Camera3D(new Vector3(0, 14, -20), new Vector3(0, 0, 10), Vector3.UnitY, 45f, Raylib_cs.CameraProjection.Perspective));
        for (int i = 0; i < Robots; i++)
        {
            RL.UpdateModelAnimation(_models[i], _walk, (_frame + i * 7) % _walk.FrameCount);
            RL.DrawModel(_models[i], PositionOf(i), 1f, Raylib_cs.Color.White);
        }
        RL.EndMode3D();
        RL.EndDrawing();
    }

    [BenchmarkCategory("frame"), Benchmark]
    public void EngineFrame()
    {
        SetCull(ShaderCull.Off);
        _bench!.Host.Step();
    }

    [BenchmarkCategory("frame"), Benchmark]
    public void EngineFrameBackFacesCulled()
    {
        SetCull(ShaderCull.Back);
        _bench!.Host.Step();
    }

    private void SetCull(ShaderCull cull)
    {
        foreach (var material in _materials) material.SetFloat("_Cull", (float)cull);
    }

    [BenchmarkCategory("sampling"), Benchmark(Baseline = true)]
    public void RaylibBoneUpdate()
    {
        _frame++;
        for (int i = 0; i < Robots; i++) RL.UpdateModelAnimationBones(_models[i], _walk, (_frame + i * 7) % _walk.FrameCount);
    }

    [BenchmarkCategory("sampling"), Benchmark]
    public void EngineClipSampling()
    {
        foreach (var player in _players)
        {
            player[Clip]!.time += 1f / 60f;
            player.Sample();
        }
    }

    private void SetUpEngine()
    {
        var template = ModelAssets.Import(RobotFile).Template("robot");
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 14, -20);
        camera.transform.LookAt(new Vector3(0, 0, 10));
        camera.fieldOfView = 45;
        camera.clearFlags = CameraClearFlags.SolidColor;
        new GameObject("sun").AddComponent<Light>().transform.rotation = MathEx.Euler(50, -30, 0);
        for (int i = 0; i < Robots; i++)
        {
            var robot = Object.Instantiate(template);
            robot.transform.position = PositionOf(i);
            var player = robot.GetComponent<Animation>()!;
            player.Play(Clip);
            player[Clip]!.time = i * 7 / 60f;
            _players.Add(player);
        }
        _materials = RenderPipeline.CollectRenderers(_bench!.Host).SelectMany(r => r.sharedMaterials).OfType<Material>().Distinct().ToArray();
    }

    private void SetUpRaylib()
    {
        _models = new Raylib_cs.Model[Robots];
        for (int i = 0; i < Robots; i++) _models[i] = RL.LoadModel(RobotFile);
        int count = 0;
        _animations = RL.LoadModelAnimations(RobotFile, ref count);
        _animationCount = count;
        for (int i = 0; i < count; i++)
            if (new string((sbyte*)_animations[i].Name) == Clip) _walk = _animations[i];
        if (_walk.FrameCount == 0) throw new InvalidOperationException($"raylib found no clip {Clip} in {RobotFile}.");
    }

    private static Vector3 PositionOf(int i) => new((i % Columns - Columns / 2f) * Spacing, 0, i / Columns * Spacing);
}
