using System.Runtime.CompilerServices;
using StbImageWriteSharp;

namespace Tarn.Engine.Raylib.Tests;

/// <summary>A drawn texture's GPU copy lives as long as the texture does, however the texture goes.</summary>
public class GpuCopyTests
{
    public enum Ending { Destroyed, DroppedAndCollected, UnloadedAsUnused }

    [DisplayTheory]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.DroppedAndCollected)]
    [InlineData(Ending.UnloadedAsUnused)]
    public void A_texture_that_is_gone_frees_its_GPU_copy(Ending ending)
    {
        var resources = Directory.CreateTempSubdirectory("tarn-resources").FullName;
        try
        {
            WritePng(Path.Combine(resources, "picture.png"));
            using var window = new WindowHost(64, 64, resources);
            window.PixelCamera(Color.black);
            // Something else stays drawn, so the frames after the texture went still draw.
            window.Quad(0, 0, 8, WindowHost.Plain(Color.green));
            window.host.Step();
            var graphics = window.window.graphics;
            int before = graphics.gpuTextureCount;

            var destroyed = DrawOnceAndRemove(window, ending);
            Assert.Equal(before + 1, graphics.gpuTextureCount);
            if (destroyed is not null) Object.Destroy(destroyed);
            if (ending == Ending.DroppedAndCollected) GC.Collect();
            if (ending == Ending.UnloadedAsUnused) Resources.UnloadUnusedAssets();
            // A destroyed object goes at the end of the frame, after that frame's drawing.
            window.host.Step();
            window.host.Step();

            Assert.Equal(before, graphics.gpuTextureCount);
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    // Draws a quad of a new texture and takes the quad away; the texture is returned only to be destroyed. The quad
    // goes at the end of the frame that destroys it, which still draws it; the frame after that draws without it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Texture2D? DrawOnceAndRemove(WindowHost window, Ending ending)
    {
        var material = WindowHost.Plain(Color.blue);
        if (ending == Ending.UnloadedAsUnused) material.mainTexture = Resources.Load<Texture2D>("picture")!;
        var texture = (Texture2D)material.mainTexture!;
        var quad = window.Quad(16, 16, 8, material);
        window.host.Step();
        Object.Destroy(quad);
        window.host.Step();
        window.host.Step();
        return ending == Ending.Destroyed ? texture : null;
    }

    private static void WritePng(string path)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(new byte[4 * 4 * 4], 4, 4, ColorComponents.RedGreenBlueAlpha, file);
    }
}
