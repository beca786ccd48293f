using System.Numerics;
using StbImageSharp;

namespace Tarn.Engine.Raylib.Tests;

/// <summary>A real window with an engine host drawing into it on a manual clock, and its data folder, removed afterwards.</summary>
internal sealed class WindowHost : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
    private readonly int _width, _height;

    public WindowHost(int width, int height, string? resourcesPath = null)
    {
        (_width, _height) = (width, height);
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        window = RaylibWindow.TryOpen(new WindowOptions { width = width, height = height, resizable = false }, out var error)
            ?? throw new InvalidOperationException(error);
        host = new EngineHost(EngineHostOptions.ForTests(Path.Combine(_folder, "data")) with
        {
            graphics = window.graphics,
            input = window.input,
            logFileName = null,
            resourcesPath = resourcesPath,
        });
    }

    public RaylibWindow window { get; }

    public EngineHost host { get; }

    /// <summary>An orthographic camera that shows one world unit per pixel, clearing to the colour.</summary>
    public void PixelCamera(Color background)
    {
        var go = new GameObject("camera");
        go.transform.position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = _height / 2f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
    }

    /// <summary>A square mesh whose top-left corner is at that window pixel, under <see cref="PixelCamera"/>.</summary>
    public GameObject Quad(int left, int top, int side, Material material)
    {
        var go = new GameObject("quad");
        go.transform.position = new Vector3(left + side / 2f - _width / 2f, _height / 2f - (top + side / 2f), 0);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad(side, side);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>A material of the unlit textured shader showing a texture of one colour.</summary>
    public static Material Plain(Color color)
    {
        var texture = new Texture2D(2, 2) { name = "plain" };
        texture.Fill(color);
        texture.Apply();
        return new Material(Shader.Find("Unlit/Texture")!) { mainTexture = texture };
    }

    /// <summary>Draws one frame and reads back what it showed, top row first, as RGBA.</summary>
    public ImageResult Screenshot()
    {
        var file = Path.Combine(_folder, $"frame{Time.frameCount}.png");
        ScreenCapture.CaptureScreenshot(file);
        host.Step();
        return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
    }

    public void Dispose()
    {
        host.Dispose();
        window.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
