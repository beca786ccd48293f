/*
 * Checks image decoding into Texture2D and the pool behind temporary render textures. The decoding
 * tests feed bytes to LoadImage and read back pixels, size and version. The pool tests take and
 * release textures, then read the pool's free count. Logged messages are collected through
 * Application.logMessageReceived, which is subscribed before the call under test.
 */
namespace Tarn.Engine.Tests;

public class TextureTests
{
    [Fact]
    public void A_decoded_image_is_stored_bottom_row_first()
    {
        using var f = new RenderFixture();
        // 1 x 2 PNG: top pixel red, bottom pixel blue.
        var png = Png(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]);
        // Starts at 1 x 1 on purpose: after loading, the size must be that of the image, 1 x 2.
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(png));

        Assert.Equal((1, 2), (texture.width, texture.height));
        Assert.Equal(Color.blue, texture.GetPixel(0, 0));
        Assert.Equal(Color.red, texture.GetPixel(0, 1));
    }

    [Fact]
    public void Data_that_does_not_decode_is_logged_and_leaves_a_plain_colour()
    {
        using var f = new RenderFixture();
        var errors = new List<string>();
        Application.logMessageReceived += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        var texture = new Texture2D(4, 4) { name = "broken" };
        // Kept to show that a failed load still changes the version, because the pixels were
        // replaced by the plain colour.
        int version = texture.version;

        Assert.False(texture.LoadImage([1, 2, 3, 4, 5]));

        Assert.True(texture.decodeFailed);
        Assert.Contains(errors, e => e.Contains("'broken' could not be decoded"));
        Assert.Equal(new Color(1f, 0f, 1f), texture.GetPixel(2, 2));
        Assert.NotEqual(version, texture.version);
    }

    [Fact]
    public void Temporary_textures_are_reused_by_size_and_format_and_freed_when_left_unused()
    {
        using var f = new RenderFixture();
        var pool = RenderTexturePool.shared;
        var first = RenderTexture.GetTemporary(256, 256, 16, RenderTextureFormat.ARGB32);
        RenderTexture.ReleaseTemporary(first);

        // Takes the released texture out of the pool again, so it is in use and may be released
        // once more below.
        Assert.Same(first, RenderTexture.GetTemporary(256, 256, 16, RenderTextureFormat.ARGB32));
        // Differs from the first request in depth alone, 0 instead of 16, and that is enough to
        // need a separate texture.
        var other = RenderTexture.GetTemporary(256, 256, 0, RenderTextureFormat.ARGB32);
        Assert.NotSame(first, other);

        RenderTexture.ReleaseTemporary(first);
        RenderTexture.ReleaseTemporary(other);
        Assert.Equal(2, pool.freeCount);
        // One frame more than the pool keeps an unused texture, so both have passed the limit and
        // are destroyed.
        f.host.RunFrames(pool.framesKept + 1);

        Assert.Equal(0, pool.freeCount);
        Assert.True(first.isDestroyed);
    }

    [Fact]
    public void Releasing_a_texture_that_is_not_a_temporary_one_in_use_is_a_warning()
    {
        using var f = new RenderFixture();
        var warnings = new List<string>();
        Application.logMessageReceived += (message, _, type) => { if (type == LogType.Warning) warnings.Add(message); };
        var own = new RenderTexture(8, 8, 0) { name = "own" };

        RenderTexture.ReleaseTemporary(own);
        var temporary = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(temporary);
        // The second release of the same texture gives the second warning, after the one for
        // "own". The free count stays at 1, so the texture was not put in the pool twice.
        RenderTexture.ReleaseTemporary(temporary);

        Assert.Equal(2, warnings.Count);
        Assert.Equal(1, RenderTexturePool.shared.freeCount);
    }

    /// <summary>
    /// Encodes raw pixels as a PNG, four bytes per pixel with the top row first. The array must
    /// hold width * height * 4 bytes, 8 for the 1 x 2 image.
    /// </summary>
    private static byte[] Png(int width, int height, byte[] rgba)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
