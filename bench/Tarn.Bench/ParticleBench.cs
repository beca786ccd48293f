using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarn.Bench;

/// <summary>
/// 20,000 live particles over 10 systems of 2,000 (a sphere of 3 units each, lives that never end), ready after one
/// frame: what both particle benchmarks run on.
/// </summary>
internal static class ParticleBenchScene
{
    public const int Systems = 10, PerSystem = 2000;

    public static ParticleSystem[] Build(EngineHost host, float gravity, float speed, Texture2D? texture = null)
    {
        var systems = new ParticleSystem[Systems];
        for (int i = 0; i < Systems; i++)
        {
            var go = new GameObject($"particles{i}");
            go.SetActive(false);
            go.transform.position = new Vector3((i % 5 - 2) * 2.5f, (i / 5) * 5f - 2.5f, 0);
            var system = go.AddComponent<ParticleSystem>();
            system.useAutoRandomSeed = false;
            system.randomSeed = (uint)i;
            system.main.loop = false;
            system.main.duration = 0.01f;
            system.main.startLifetime = 1e9f;
            system.main.startSpeed = new MinMaxCurve(0f, speed);
            system.main.startSize = 0.2f;
            system.main.gravityModifier = gravity;
            system.main.maxParticles = PerSystem;
            system.emission.rateOverTime = 0f;
            system.emission.bursts = [new ParticleBurst(0, PerSystem)];
            system.shape.shapeType = ParticleSystemShapeType.Sphere;
            system.shape.radius = 3f;
            go.SetActive(true);
            go.GetComponent<ParticleSystemRenderer>()!.texture = texture;
            systems[i] = system;
        }
        host.Step();
        return systems;
    }
}

/// <summary>
/// One frame of simulation of 20,000 particles (age, death check, gravity, motion) by 10 particle systems, against a
/// plain loop over one array of the same structs doing the same integration.
/// </summary>
[MemoryDiagnoser]
public class ParticleSimulationBench
{
    private const float Step = 1f / 60f;
    private static readonly Vector3 s_gravity = new(0f, -9.81f, 0f);
    private string _dataPath = string.Empty;
    private EngineHost? _host;
    private ParticleSystem[] _systems = [];
    private PlainParticle[] _plain = [];
    private int _plainCount;

    private struct PlainParticle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float StartSize;
        public float Rotation;
        public Color StartColor;
        public float Random;
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Directory.CreateTempSubdirectory("tarn-bench").FullName;
        _host = new EngineHost(EngineHostOptions.ForTests(_dataPath) with { logFileName = null });
        _systems = ParticleBenchScene.Build(_host, gravity: 1f, speed: 2f);
        _plain = _systems.SelectMany(s => s.liveParticles.ToArray()).Select(p => new PlainParticle
        {
            Position = p.position,
            Velocity = p.velocity,
            Lifetime = p.lifetime,
            StartSize = p.startSize,
            StartColor = p.startColor,
        }).ToArray();
        _plainCount = _plain.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var pull = s_gravity * Step;
        var particles = _plain;
        int n = _plainCount;
        int i = 0;
        while (i < n)
        {
            ref var p = ref particles[i];
            p.Age += Step;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--n];
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * Step;
            i++;
        }
        _plainCount = n;
    }

    [Benchmark]
    public void ParticleSystems()
    {
        foreach (var system in _systems) system.Advance(Step);
    }
}

/// <summary>
/// One window frame of the same 20,000 particles (still, so both sides draw the same places): simulated and drawn by
/// the engine (10 systems, one mesh each, the Raylib backend), against raylib drawing each particle as a billboard
/// with DrawBillboard, without simulating, in the same process and window.
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBench
{
    private WindowBench? _bench;
    private Raylib_cs.Texture2D _direct;
    private Vector3[] _positions = [];
    private Raylib_cs.Camera3D _camera;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new WindowBench();
        var texture = Dot();
        var cameraObject = new GameObject("camera");
        cameraObject.transform.position = new Vector3(0, 0, -20);
        cameraObject.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        var systems = ParticleBenchScene.Build(_bench.Host, gravity: 0f, speed: 0f, texture);
        _positions = systems.SelectMany(s => s.liveParticles.ToArray().Select(p => p.position)).ToArray();
        _direct = WindowBench.LoadDirectTexture(texture);
        // Raylib looks down +z with x to the left; the engine's left-handed camera has +x to the right, so mirror x.
        _camera = new Raylib_cs.Camera3D(new Vector3(0, 0, -20), Vector3.Zero, Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective);
        for (int i = 0; i < _positions.Length; i++) _positions[i].X = -_positions[i].X;
        _bench.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadTexture(_direct);
        _bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibBillboards()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode3D(_camera);
        RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        foreach (var p in _positions) RL.DrawBillboard(_camera, _direct, p, 0.2f, Raylib_cs.Color.White);
        RL.EndBlendMode();
        RL.EndMode3D();
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _bench!.Host.Step();

    private static Texture2D Dot()
    {
        var texture = new Texture2D(16, 16) { name = "dot" };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(8, 8)) / 8f;
                texture.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(1 - r, 0, 1)));
            }
        texture.Apply();
        return texture;
    }
}
