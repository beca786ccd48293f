using System.Numerics;

namespace Tarn.Engine;

public enum ShaderValueKind
{
    Float,
    Vector,
    Matrix,
    Texture,
}

/// <summary>One named value handed to a shader: a float, a vector or colour, a matrix, or a texture.</summary>
public readonly record struct ShaderValue(ShaderValueKind kind, Vector4 vector, Matrix4x4 matrix, Texture? texture)
{
    public static ShaderValue Of(float value) => new(ShaderValueKind.Float, new Vector4(value, 0, 0, 0), default, null);

    public static ShaderValue Of(Vector4 value) => new(ShaderValueKind.Vector, value, default, null);

    public static ShaderValue Of(Matrix4x4 value) => new(ShaderValueKind.Matrix, default, value, null);

    public static ShaderValue Of(Texture? value) => new(ShaderValueKind.Texture, default, default, value);
}
