using StbImageSharp;

namespace Tarn.Client.Tests;

/// <summary>
/// A screenshot of the window, read at points of the UI's 720 x 1280 design space: by default a portrait window the
/// design fills; otherwise the design's left margin and scale say where it lies.
/// </summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;
    private readonly float _scale;
    private readonly float _marginX;

    public Screenshot(string file, float marginX = 0f, float? scale = null)
    {
        _image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        _scale = scale ?? _image.Width / 720f;
        _marginX = marginX;
    }

    public int width => _image.Width;

    public int height => _image.Height;

    public void AssertPixel(float designX, float designY, (double R, double G, double B) wanted, string what, int tolerance = 6)
    {
        int x = (int)(designX * _scale + _marginX), y = (int)(designY * _scale);
        int i = (y * _image.Width + x) * 4;
        var actual = (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        bool close = Math.Abs(actual.Item1 - wanted.R) <= tolerance && Math.Abs(actual.Item2 - wanted.G) <= tolerance && Math.Abs(actual.Item3 - wanted.B) <= tolerance;
        Assert.True(close, $"{what} at ({x}, {y}): expected RGB {wanted}, the screenshot has {actual}");
    }

    public int CountPixels(float designX, float designY, float designWidth, float designHeight, Func<byte, byte, byte, bool> match)
    {
        int count = 0;
        for (int y = (int)(designY * _scale); y < (int)((designY + designHeight) * _scale); y++)
            for (int x = (int)(designX * _scale + _marginX); x < (int)((designX + designWidth) * _scale + _marginX); x++)
            {
                int i = (y * _image.Width + x) * 4;
                if (match(_image.Data[i], _image.Data[i + 1], _image.Data[i + 2])) count++;
            }
        return count;
    }

    /// <summary>A point of the design space in the window's pixels.</summary>
    public static (float X, float Y) ToWindow(float designX, float designY, int windowWidth) => (designX * windowWidth / 720f, designY * windowWidth / 720f);
}
