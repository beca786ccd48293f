using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// A scene with known colours at known places, for checking the drawing by eye or by pixels (--test-scene):
/// opaque quads (plain and textured), a transparent quad over an opaque one, a render texture drawn by a second
/// camera and shown on a quad, a one-channel and a multisampled render texture shown the same way, a row of small
/// quads that share a material, a 2D bar and a line of Chinese text.
/// </summary>
public static class TestScene
{
    public const string Text = "你好，世界 Tarn 123";
    public const int OffscreenLayer = 8;
    public static readonly Vector2 TextPosition = new(16, 16);
    public const float TextSize = 40;
    public const string LateText = "字形更新";
    public static readonly Vector2 LateTextPosition = new(200, 76);
    public const float LateTextSize = 26;
    public static readonly Rect Bar = new(16, 80, 160, 24);
    public static readonly Color Background = new(0.1f, 0.1f, 0.1f, 1f);
    public static readonly Color OffscreenBackground = new(0f, 1f, 1f, 1f);
    public static readonly Color BarColor = new(1f, 0.85f, 0f, 1f);
    public static readonly Color GlassColor = new(1f, 1f, 1f, 0.5f);
    public static readonly Color DotColor = new(1f, 0.5f, 0f, 1f);
    public const int DotCount = 5;
    public static readonly Color OneChannelBackground = new(0.25f, 0.9f, 0.9f, 1f);
    public static readonly Color OneChannelTone = new(0.6f, 0.1f, 0.1f, 1f);
    public static readonly Color MultisampledBackground = new(0f, 0f, 0.2f, 1f);
    public static readonly Color MultisampledTone = new(1f, 0.6f, 0f, 1f);

    public static void Load()
    {
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        main.transform.position = new Vector3(0, 0, -10);
        var camera = main.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;
        camera.cullingMask = ~(1 << OffscreenLayer);

        var unlitColor = Shader.Find("Unlit/Color")!;
        var unlitTexture = Shader.Find("Unlit/Texture")!;
        Quad("Red", new Vector3(-1.3f, 2.8f, 0), 2f, new Material(unlitColor) { color = Color.red });
        Quad("Green", new Vector3(1.3f, 2.8f, 0), 2f, new Material(unlitTexture) { mainTexture = Plain(Color.green) });
        Quad("Blue", new Vector3(-1.3f, -0.2f, 1), 2f, new Material(unlitColor) { color = Color.blue });
        Quad("Glass", new Vector3(-0.8f, -0.2f, 0), 1.6f, new Material(Shader.Find("Unlit/Transparent")!) { color = GlassColor });

        var offscreen = new RenderTexture(128, 128, 16) { name = "Offscreen" };
        Quad("Screen", new Vector3(1.3f, -0.2f, 0), 2f, new Material(unlitTexture) { mainTexture = offscreen });
        OffscreenView("Offscreen Camera", new Vector3(100, 0, 0), offscreen, OffscreenBackground);
        Quad("Inner", new Vector3(100, 0, 0), 1f, new Material(unlitColor) { color = new Color(1f, 0f, 1f) }).layer = OffscreenLayer;

        // Only the red channel reaches a one-channel texture, and it reads back as grey.
        var oneChannel = new RenderTexture(64, 64, 0, RenderTextureFormat.R8) { name = "OneChannel" };
        Quad("Grey", new Vector3(-1.3f, -2.2f, 0), 1.2f, new Material(unlitTexture) { mainTexture = oneChannel });
        OffscreenView("OneChannel Camera", new Vector3(200, 0, 0), oneChannel, OneChannelBackground);
        Quad("Tone", new Vector3(200, 0, 0), 1f, new Material(unlitColor) { color = OneChannelTone }).layer = OffscreenLayer;

        // A quad turned 45 degrees, shown texel for texel: its edges are blended only if the samples were resolved.
        var multisampled = new RenderTexture(64, 64, 16) { name = "Multisampled", antiAliasing = 4, filterMode = FilterMode.Point };
        Quad("Smooth", new Vector3(1.3f, -2.2f, 0), 1.2f, new Material(unlitTexture) { mainTexture = multisampled });
        OffscreenView("Multisampled Camera", new Vector3(300, 0, 0), multisampled, MultisampledBackground);
        var diamond = Quad("Diamond", new Vector3(300, 0, 0), 1f, new Material(unlitColor) { color = MultisampledTone });
        diamond.layer = OffscreenLayer;
        diamond.transform.rotation = MathEx.Euler(0, 0, 45);

        // A row of small quads sharing one material: the backend merges them into one batched draw.
        var dots = new Material(unlitTexture) { color = DotColor, mainTexture = Plain(Color.white) };
        for (int i = 0; i < DotCount; i++) Quad($"Dot{i}", new Vector3(-2f + i, -3.5f, 0), 0.6f, dots);

        new GameObject("Overlay").AddComponent<TestSceneOverlay>();
    }

    // A camera that sees one unit round the point, on the offscreen layer only, and draws into the texture first.
    private static void OffscreenView(string name, Vector3 lookingAt, RenderTexture target, Color background)
    {
        var go = new GameObject(name);
        go.transform.position = lookingAt - new Vector3(0, 0, 10);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1;
        camera.depth = -1;
        camera.cullingMask = 1 << OffscreenLayer;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        camera.targetTexture = target;
    }

    private static GameObject Quad(string name, Vector3 position, float size, Material material)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad(size, size);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    private static Texture2D Plain(Color color)
    {
        var texture = new Texture2D(2, 2) { name = "Plain" };
        texture.Fill(color);
        texture.Apply();
        return texture;
    }
}
