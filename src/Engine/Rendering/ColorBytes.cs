namespace Tarn.Engine;

/// <summary>Conversions between float colours and the 8-bit channels that textures and the GPU store.</summary>
public static class ColorBytes
{
    public static byte R8(this Color c) => ToByte(c.r);

    public static byte G8(this Color c) => ToByte(c.g);

    public static byte B8(this Color c) => ToByte(c.b);

    public static byte A8(this Color c) => ToByte(c.a);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    private static byte ToByte(float v) => (byte)MathF.Round(MathEx.Clamp01(v) * 255f);
}
