using StbImageWriteSharp;

namespace Tarn.Engine.Raylib;

/// <summary>Writes a screen image as an opaque PNG, atomically: a temporary file beside the target, then a rename.</summary>
internal static unsafe class ScreenshotWriter
{
    public static void Write(string path, Raylib_cs.Image image)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            int size = image.Width * image.Height * 4;
            var pixels = new byte[size];
            new ReadOnlySpan<byte>(image.Data, size).CopyTo(pixels);
            // The window is opaque on screen whatever alpha the cameras cleared to.
            for (int i = 3; i < size; i += 4) pixels[i] = 255;
            var temporary = full + ".tmp";
            using (var stream = File.Create(temporary))
                new ImageWriter().WritePng(pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(temporary, full, overwrite: true);
            Debug.Log($"Screenshot written: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"The screenshot could not be written to {path}: {e.Message}");
        }
    }
}
