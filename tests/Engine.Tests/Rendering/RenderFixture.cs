/*
 * Sets up a running engine without a window for the rendering tests. A test places cameras and
 * quads, steps the host, then reads what was drawn from the last recorded frame. Objects are
 * created in the current host, so the fixture must exist before the helpers are called and be
 * disposed at the end of the test.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

/// <summary>A headless host with NullGraphics and helpers to place quads and cameras.</summary>
internal sealed class RenderFixture : IDisposable
{
    private readonly HeadlessHost _headless = new();

    public EngineHost host => _headless.host;

    public NullGraphics graphics => (NullGraphics)host.graphics;

    public static Material Opaque() => new(Shader.Find("Unlit/Color")!);

    public static Material Transparent() => new(Shader.Find("Unlit/Transparent")!);

    public Camera AddCamera(string name, Vector3 position, float depth = 0, bool orthographic = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var camera = go.AddComponent<Camera>();
        camera.depth = depth;
        camera.orthographic = orthographic;
        return camera;
    }

    public MeshRenderer AddQuad(string name, Vector3 position, Material material, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        var renderer = go.AddComponent<MeshRenderer>();
        // Assigned through sharedMaterial so that the renderer holds the caller's instance and
        // tests can compare by reference.
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>Runs one frame and returns the object names each camera drew, in order.</summary>
    public string[] DrawnBy(Camera camera)
    {
        host.Step();
        // Single throws unless the camera has exactly one pass in the frame just stepped.
        var pass = graphics.lastFrame!.passes.Single(p => p.camera == camera);
        return pass.draws.Select(d => d.renderer.name).ToArray();
    }

    public void Dispose() => _headless.Dispose();
}
