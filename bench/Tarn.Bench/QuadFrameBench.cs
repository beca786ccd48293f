using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarn.Bench;

/// <summary>
/// One window frame of 2,000 textured quads: drawn by the engine (mesh renderers, a camera, the backend) against
/// the same quads drawn with raylib's own texture calls, in the same process and window. Both cover the same pixels:
/// the camera maps one world unit to one pixel, and each quad is an 8 x 8 pixel square on a 10 pixel grid, sampled
/// bilinearly from the same 32 x 32 texture. raylib draws 2D without a depth test and blends; the engine's opaque
/// shader depth-tests and does not blend, so a second baseline draws raylib's quads in that state.
/// </summary>
[MemoryDiagnoser]
public class QuadFrameBench
{
    private const int Count = 2000, Columns = 40, Side = 8, Pitch = 10, Left = 25, Top = 150;
    private WindowBench? _bench;
    private Raylib_cs.Texture2D _direct;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new WindowBench();
        var texture = Checker();
        var material = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = texture };
        var mesh = Mesh.CreateQuad(Side, Side);
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        var cameraObject = new GameObject("camera");
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = height / 2f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(80 / 255f, 80 / 255f, 80 / 255f, 1f);
        for (int i = 0; i < Count; i++)
        {
            var corner = Corner(i);
            var go = new GameObject($"quad{i}");
            go.transform.position = new Vector3(corner.X + Side / 2f - width / 2f, height / 2f - (corner.Y + Side / 2f), 0);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        _direct = WindowBench.LoadDirectTexture(texture);
        RL.SetTextureFilter(_direct, Raylib_cs.TextureFilter.Bilinear);
        _bench.Host.Step();
        PrintDifference();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The texture goes first, since unloading it needs the graphics context that closes with
        // the window.
        RL.UnloadTexture(_direct);
        _bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        RL.BeginDrawing();
        DrawDirect();
        RL.EndDrawing();
    }

    /// <summary>The same quads with the engine's render state for them: depth tested and written, no blending.</summary>
    [Benchmark]
    public void RaylibSameState()
    {
        RL.BeginDrawing();
        Raylib_cs.Rlgl.EnableDepthTest();
        Raylib_cs.Rlgl.DisableColorBlend();
        DrawDirect();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableDepthTest();
        Raylib_cs.Rlgl.EnableColorBlend();
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _bench!.Host.Step();

    private void DrawDirect()
    {
        RL.ClearBackground(new Raylib_cs.Color(80, 80, 80, 255));
        // The engine's texel rows run bottom first: a negative height draws them the same way up.
        var source = new Raylib_cs.Rectangle(0, 0, _direct.Width, -_direct.Height);
        for (int i = 0; i < Count; i++)
        {
            var corner = Corner(i);
            RL.DrawTexturePro(_direct, source, new Raylib_cs.Rectangle(corner.X, corner.Y, Side, Side), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
    }

    // Both frames are drawn once and read back, to show in the run's output that they do the same work.
    private unsafe void PrintDifference()
    {
        var file = Path.Combine(Path.GetTempPath(), $"tarn-quad-frame-{Environment.ProcessId}.png");
        ScreenCapture.CaptureScreenshot(file);
        _bench!.Host.Step();
        var engine = RL.LoadImage(file);
        File.Delete(file);
        RL.BeginDrawing();
        DrawDirect();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var direct = RL.LoadImageFromScreen();
        RL.EndDrawing();
        var a = RL.LoadImageColors(engine);
        var b = RL.LoadImageColors(direct);
        int differ = 0, count = engine.Width * engine.Height;
        for (int i = 0; i < count; i++)
            if (a[i].R != b[i].R || a[i].G != b[i].G || a[i].B != b[i].B) differ++;
        Console.WriteLine($"// pixels that differ between the engine's frame and raylib's: {differ} of {count}");
        RL.UnloadImageColors(a);
        RL.UnloadImageColors(b);
        RL.UnloadImage(engine);
        RL.UnloadImage(direct);
    }

    // The quad's top-left corner in window pixels.
    private static Vector2 Corner(int i) => new(Left + i % Columns * Pitch, Top + i / Columns * Pitch);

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
