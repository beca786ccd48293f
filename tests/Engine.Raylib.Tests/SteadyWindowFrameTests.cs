using System.Numerics;

namespace Tarn.Engine.Raylib.Tests;

/// <summary>What a frame in a real window allocates once nothing in its scene changes.</summary>
public class SteadyWindowFrameTests
{
    private const int Width = 160, Height = 120;

    [DisplayFact]
    public void A_steady_window_frame_allocates_nothing_on_the_main_thread()
    {
        using var window = new WindowHost(Width, Height);
        window.PixelCamera(Color.black);
        // Batched quads of one textured material, a mesh too large to batch, a camera drawing into a texture that
        // a quad shows, and a 2D layer of a rectangle and text: each of the backend's paths.
        var material = WindowHost.Plain(Color.green);
        for (int i = 0; i < 20; i++) window.Quad(i * 8, 0, 6, material);
        var grid = window.Quad(10, 20, 40, WindowHost.Plain(Color.blue));
        grid.GetComponent<MeshFilter>()!.sharedMesh = Grid(40, 9);
        var target = new RenderTexture(32, 32, 16) { name = "view" };
        // The texture's camera looks at the first two batched quads (the window's top-left corner), so it has
        // something to draw: a view draws only what meets it.
        var view = new GameObject("view camera").AddComponent<Camera>();
        view.transform.position = new Vector3(8 - Width / 2f, Height / 2f - 8, -10);
        view.orthographic = true;
        view.orthographicSize = 8;
        view.depth = -1;
        view.targetTexture = target;
        window.Quad(60, 20, 32, new Material(Shader.Find("Unlit/Texture")!) { mainTexture = target });
        new GameObject("layer").AddComponent<Overlay>();
        // Past the first frames, which upload the meshes, textures and programs and grow the lists once.
        window.host.RunFrames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        window.host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"600 window frames allocated {allocated} bytes");
        Assert.True(window.window.graphics.lastFrameDrawCalls >= 4, $"the frame drew {window.window.graphics.lastFrameDrawCalls} meshes");
    }

    // A square of cells x cells quads, more vertices than a batched mesh may have.
    private static Mesh Grid(float side, int cells)
    {
        int n = cells + 1;
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                vertices[y * n + x] = new Vector3((x / (float)cells - 0.5f) * side, (y / (float)cells - 0.5f) * side, 0);
                uv[y * n + x] = new Vector2(x / (float)cells, y / (float)cells);
            }
        var triangles = new List<int>();
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                int i = y * n + x;
                triangles.AddRange([i, i + n, i + n + 1, i, i + n + 1, i + 1]);
            }
        return new Mesh { name = "grid", vertices = vertices, uv = uv, triangles = triangles.ToArray() };
    }

    private sealed class Overlay : Behaviour
    {
        protected override void Update()
        {
            Graphics2D.DrawRect(new Rect(100, 80, 40, 20), Color.red);
            Graphics2D.DrawText("Steady 42", new Vector2(4, 100), 12, Color.white);
        }
    }
}
