using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Named shader values, keyed by <see cref="Shader.PropertyToID"/>: what a material, a property block or the
/// global shader state holds. Each write changes <see cref="version"/>.
/// </summary>
public sealed class ShaderPropertySheet
{
    private readonly Dictionary<int, ShaderValue> _values = new();

    public int version { get; private set; }

    public int count => _values.Count;

    public IEnumerable<KeyValuePair<int, ShaderValue>> values => _values;

    public bool Has(int id) => _values.ContainsKey(id);

    /// <summary>Whether any value is that texture.</summary>
    public bool Holds(Texture texture)
    {
        foreach (var pair in _values)
            if (ReferenceEquals(pair.Value.texture, texture)) return true;
        return false;
    }

    public bool TryGet(int id, out ShaderValue value) => _values.TryGetValue(id, out value);

    public void Set(int id, ShaderValue value)
    {
        _values[id] = value;
        version++;
    }

    public float GetFloat(int id) => _values.TryGetValue(id, out var v) ? v.vector.X : 0f;

    public Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) ? v.vector : Vector4.Zero;

    public Matrix4x4 GetMatrix(int id) => _values.TryGetValue(id, out var v) ? v.matrix : Matrix4x4.Identity;

    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var v) ? v.texture : null;

    public void Clear()
    {
        _values.Clear();
        version++;
    }

    public void CopyFrom(ShaderPropertySheet other)
    {
        _values.Clear();
        other.OverlayOnto(_values);
        version++;
    }

    /// <summary>Writes every value into the target over what it holds; a draw resolves its sources this way each frame,
    /// without the boxed enumerator that going through <see cref="values"/> costs.</summary>
    public void OverlayOnto(Dictionary<int, ShaderValue> target)
    {
        foreach (var pair in _values) target[pair.Key] = pair.Value;
    }
}
