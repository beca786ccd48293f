namespace Tarn.Engine;

/// <summary>
/// A texture whose pixels live in memory as 8-bit RGBA, stored bottom row first so that texture coordinate
/// (0, 0) is the bottom-left corner. Changes reach the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_white;
    private int _changedFirst, _changedEnd;

    public Texture2D(int width, int height) : base("Texture2D", width, height)
    {
        pixels = new byte[width * height * 4];
    }

    /// <summary>A 1 x 1 white texture shared by every material without a main texture.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_white is null || s_white.isDestroyed)
            {
                s_white = new Texture2D(1, 1) { name = "White" };
                s_white.Fill(Color.white);
                s_white.Apply();
            }
            return s_white;
        }
    }

    /// <summary>RGBA bytes, bottom row first. Call <see cref="Apply"/> after writing to them.</summary>
    public byte[] pixels { get; private set; }

    /// <summary>True once image data has failed to decode; the texture then holds one plain colour.</summary>
    public bool decodeFailed { get; private set; }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return ColorBytes.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = color.R8();
        pixels[i + 1] = color.G8();
        pixels[i + 2] = color.B8();
        pixels[i + 3] = color.A8();
    }

    public void Fill(Color color)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R8();
            pixels[i + 1] = color.G8();
            pixels[i + 2] = color.B8();
            pixels[i + 3] = color.A8();
        }
    }

    /// <summary>Marks the pixels as changed so the backend uploads them before the next draw.</summary>
    public void Apply() => ApplyRows(0, height);

    /// <summary>Marks only some rows (bottom row 0) as changed, so the backend uploads just that band.</summary>
    public void ApplyRows(int firstRow, int rowCount)
    {
        int first = Math.Clamp(firstRow, 0, height), end = Math.Clamp(firstRow + rowCount, first, height);
        if (_changedEnd <= _changedFirst) (_changedFirst, _changedEnd) = (first, end);
        else (_changedFirst, _changedEnd) = (Math.Min(_changedFirst, first), Math.Max(_changedEnd, end));
        version++;
    }

    /// <summary>The band of rows changed since the last call (for the backend's upload), then forgets it.</summary>
    public (int firstRow, int rowCount) TakeChangedRows()
    {
        var band = (_changedFirst, Math.Max(0, _changedEnd - _changedFirst));
        _changedFirst = _changedEnd = 0;
        return band;
    }

    /// <summary>Resizes the texture; the pixels become transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"A texture needs a positive size, not {newWidth} x {newHeight}.");
        width = newWidth;
        height = newHeight;
        pixels = new byte[newWidth * newHeight * 4];
        Apply();
    }

    /// <summary>
    /// Replaces the contents with a decoded PNG or JPEG image. Data that does not decode is logged and leaves
    /// a plain magenta texture, so the failure shows on screen instead of stopping the frame.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            width = image.Width;
            height = image.Height;
            pixels = FlipRows(image.Data, image.Width, image.Height);
            decodeFailed = false;
            Apply();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"Texture '{name}' could not be decoded ({data.Length} bytes): {e.Message}");
            decodeFailed = true;
            Fill(new Color(1f, 0f, 1f));
            Apply();
            return false;
        }
    }

    private static byte[] FlipRows(byte[] topDown, int w, int h)
    {
        var result = new byte[topDown.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(topDown, y * stride, result, (h - 1 - y) * stride, stride);
        return result;
    }
}
