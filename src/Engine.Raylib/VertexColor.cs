using System.Numerics;

namespace Tarn.Engine.Raylib;

/// <summary>A mesh colour as the four bytes of a GPU vertex colour.</summary>
internal static class VertexColor
{
    /// <summary>The channels as bytes in RGBA memory order, rounded as <see cref="ColorBytes"/> rounds them, all four at once.</summary>
    public static uint Pack(Color color)
    {
        var c = Vector4.Clamp(color, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return (uint)(byte)c.X | (uint)(byte)c.Y << 8 | (uint)(byte)c.Z << 16 | (uint)(byte)c.W << 24;
    }
}
