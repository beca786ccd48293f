using StbImageSharp;

namespace Tarn.Engine.Raylib.Tests;

/// <summary>Small meshes that share a material, merged into batched draws in a real window: what their pixels show.</summary>
public class BatchedDrawingTests
{
    private const int Width = 200, Height = 200;
    private static readonly Color s_background = new(0.1f, 0.1f, 0.1f, 1f);
    private static readonly Color[] s_corners = [Color.red, Color.blue, Color.green, new(1f, 1f, 0f)];

    [DisplayFact]
    public void Quads_of_one_textured_material_show_their_texture_the_right_way_up_also_past_one_batch_of_vertices()
    {
        using var window = new WindowHost(Width, Height);
        window.PixelCamera(s_background);
        // Five 20 px quads of a texture with a different colour in each corner.
        var corners = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = CornerTexture() };
        for (int i = 0; i < 5; i++) window.Quad(10 + i * 36, 10, 20, corners);
        // More 2 px quads than one batch holds, tinted by the material's colour.
        var tinted = WindowHost.Plain(Color.white);
        tinted.color = new Color(1f, 0.5f, 0f, 1f);
        int many = MeshBatch.MaxVertices / 4 + 100;
        for (int i = 0; i < many; i++) window.Quad(i % 100 * 2, 60 + i / 100 * 2, 2, tinted);

        window.host.Step();
        var image = window.Screenshot();

        foreach (int quad in new[] { 0, 4 })
        {
            int left = 10 + quad * 36;
            // Texel rows are stored bottom first: the texture's top row holds its third and fourth colours.
            AssertPixel(image, left + 5, 15, s_corners[2], $"quad {quad}, top left");
            AssertPixel(image, left + 15, 15, s_corners[3], $"quad {quad}, top right");
            AssertPixel(image, left + 5, 25, s_corners[0], $"quad {quad}, bottom left");
            AssertPixel(image, left + 15, 25, s_corners[1], $"quad {quad}, bottom right");
        }
        AssertPixel(image, 38, 20, s_background, "between two quads");
        int tintedPixels = Count(image, 0, 60, Width, Height - 60, new Color(1f, 0.5f, 0f, 1f));
        Assert.Equal(many * 4, tintedPixels);
        // One draw for the first material, two for the second, whose quads fill more than one batch.
        Assert.Equal(3, window.window.graphics.lastFrameDrawCalls);
    }

    private static Texture2D CornerTexture()
    {
        var texture = new Texture2D(2, 2) { name = "corners", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (int i = 0; i < 4; i++) texture.SetPixel(i % 2, i / 2, s_corners[i]);
        texture.Apply();
        return texture;
    }

    private static bool Near(ImageResult image, int x, int y, Color expected)
    {
        int i = (y * image.Width + x) * 4;
        return Math.Abs(image.Data[i] - expected.R8()) <= 3 && Math.Abs(image.Data[i + 1] - expected.G8()) <= 3 && Math.Abs(image.Data[i + 2] - expected.B8()) <= 3;
    }

    private static void AssertPixel(ImageResult image, int x, int y, Color expected, string what)
    {
        int i = (y * image.Width + x) * 4;
        Assert.True(Near(image, x, y, expected), $"{what} at ({x}, {y}): expected RGB ({expected.R8()}, {expected.G8()}, {expected.B8()}), the screenshot has ({image.Data[i]}, {image.Data[i + 1]}, {image.Data[i + 2]})");
    }

    private static int Count(ImageResult image, int left, int top, int width, int height, Color colour)
    {
        int count = 0;
        for (int y = top; y < top + height; y++)
            for (int x = left; x < left + width; x++)
                if (Near(image, x, y, colour)) count++;
        return count;
    }
}
