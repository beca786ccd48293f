using Tarn.Engine;
using Tarn.Engine.Raylib;

namespace Tarn.Bench;

/// <summary>A window and an engine host drawing into it, for the frame benchmarks (run them under a display, e.g. xvfb-run).</summary>
internal sealed class WindowBench : IDisposable
{
    private readonly string _dataPath = Directory.CreateTempSubdirectory("tarn-bench").FullName;

    /// <param name="resourcesPath">The built-in resources' folder, when the benchmark loads any.</param>
    public WindowBench(string? resourcesPath = null)
    {
        Window = RaylibWindow.TryOpen(new WindowOptions { width = 450, height = 800, resizable = false }, out var error)
            ?? throw new InvalidOperationException(error);
        Host = new EngineHost(EngineHostOptions.ForTests(_dataPath) with { graphics = Window.graphics, input = Window.input, logFileName = null, resourcesPath = resourcesPath });
    }

    public RaylibWindow Window { get; }

    public EngineHost Host { get; }

    /// <summary>The engine texture's pixels as a raylib texture, for the baselines that draw with raylib directly.</summary>
    public static unsafe Raylib_cs.Texture2D LoadDirectTexture(Texture2D texture)
    {
        fixed (byte* pixels = texture.pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Window.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }
}
