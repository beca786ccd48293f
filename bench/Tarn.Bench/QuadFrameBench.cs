using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarn.Bench;

/// <summary>
/// One window frame of 2,000 textured quads: drawn by the engine (mesh renderers, a camera, the backend) against
/// the same quads drawn with raylib's own texture calls, in the same process and window.
/// </summary>
public class QuadFrameBench
{
    private const int Count = 2000, Columns = 40;
    private WindowBench? _bench;
    private Raylib_cs.Texture2D _direct;
    private readonly List<GameObject> _quads = new();

    [GlobalSetup]
    public void Setup()
    {
        _bench = new WindowBench();
        var texture = Checker();
        var material = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = texture };
        var mesh = Mesh.CreateQuad();
        var cameraObject = new GameObject("camera");
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = Count / Columns / 2f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject($"quad{i}");
            go.transform.position = new Vector3(i % Columns - Columns / 2f, i / Columns - Count / Columns / 2f, 0) * 0.5f;
            go.transform.localScale = new Vector3(0.4f, 0.4f, 1);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            _quads.Add(go);
        }
        _direct = WindowBench.LoadDirectTexture(texture);
        _bench.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadTexture(_direct);
        _bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkGray);
        var source = new Raylib_cs.Rectangle(0, 0, _direct.Width, _direct.Height);
        for (int i = 0; i < Count; i++)
        {
            var dest = new Raylib_cs.Rectangle(i % Columns * 11.25f, i / Columns * 16f, 9f, 9f);
            RL.DrawTexturePro(_direct, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _bench!.Host.Step();

    private static Texture2D Checker()
    {
        var texture = new Texture2D(32, 32) { name = "checker" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                texture.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? Color.white : Color.gray);
        texture.Apply();
        return texture;
    }
}
