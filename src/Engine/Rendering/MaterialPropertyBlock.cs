/*
 * Holds override values in the same kind of sheet a Material uses, keyed by the same
 * Shader.PropertyToID ids, so a name means the same value in both. Renderer keeps a block of its
 * own, which SetPropertyBlock fills from the caller's block and GetPropertyBlock reads back.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Values that override a renderer's material values for that renderer only, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    public ShaderPropertySheet properties { get; } = new();

    /// <summary>
    /// Renderer.SetPropertyBlock checks this and drops its overrides when it is true.
    /// </summary>
    public bool isEmpty => properties.count == 0;

    public void Clear() => properties.Clear();

    public void SetFloat(string name, float value) => properties.Set(Shader.PropertyToID(name), ShaderValue.Of(value));

    public float GetFloat(string name) => properties.GetFloat(Shader.PropertyToID(name));

    public void SetColor(string name, Color value) => properties.Set(Shader.PropertyToID(name), ShaderValue.Of((Vector4)value));

    public void SetVector(string name, Vector4 value) => properties.Set(Shader.PropertyToID(name), ShaderValue.Of(value));

    public Vector4 GetVector(string name) => properties.GetVector(Shader.PropertyToID(name));

    public void SetMatrix(string name, Matrix4x4 value) => properties.Set(Shader.PropertyToID(name), ShaderValue.Of(value));

    public void SetTexture(string name, Texture? value) => properties.Set(Shader.PropertyToID(name), ShaderValue.Of(value));

    public Texture? GetTexture(string name) => properties.GetTexture(Shader.PropertyToID(name));
}
