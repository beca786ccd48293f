using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A shader plus the values it draws with ("_Color", "_MainTex" and any other named value) and the render queue,
/// which is the shader's unless set here.
/// </summary>
public sealed class Material : Object
{
    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    private static Material? s_defaultMaterial;
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader) : base(shader?.name ?? throw new ArgumentNullException(nameof(shader)))
    {
        _shader = shader;
    }

    /// <summary>A copy with the same shader, queue and values.</summary>
    public Material(Material source) : base(source.name)
    {
        _shader = source._shader;
        // Copies the raw field, not the resolved queue, so a source at -1 gives a copy that still
        // follows its shader.
        _renderQueue = source._renderQueue;
        properties.CopyFrom(source.properties);
    }

    /// <summary>
    /// The built-in fallback material ("Default-Material", lit diffuse, white) that draws renderer slots without a
    /// material; one per host.
    /// </summary>
    public static Material defaultMaterial =>
        s_defaultMaterial is { isDestroyed: false } live ? live : s_defaultMaterial = new Material(BuiltinShaders.litDiffuse) { name = "Default-Material" };

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The queue this material draws in; setting -1 goes back to the shader's.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        // Every negative is stored as -1: after setting -5, the getter returns the shader's queue.
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public ShaderPropertySheet properties { get; } = new();

    public Color color
    {
        get => GetColor(s_colorId);
        set => SetColor(s_colorId, value);
    }

    public Texture? mainTexture
    {
        get => properties.GetTexture(s_mainTexId);
        set => properties.Set(s_mainTexId, ShaderValue.Of(value));
    }

    public string GetTag(string tag, bool searchFallbacks = false, string defaultValue = "")
    {
        string value = _shader.GetTag(tag);
        // An empty tag value counts as absent, so defaultValue is returned.
        return value.Length == 0 ? defaultValue : value;
    }

    public bool HasProperty(string name) => properties.Has(Shader.PropertyToID(name));

    public void SetFloat(string name, float value) => properties.Set(Shader.PropertyToID(name), ShaderValue.Of(value));

    public float GetFloat(string name) => properties.GetFloat(Shader.PropertyToID(name));

    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// Integers are stored as floats, and the cast back drops any fraction: a stored 2.9 reads as
    /// 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public void SetVector(string name, Vector4 value) => properties.Set(Shader.PropertyToID(name), ShaderValue.Of(value));

    public Vector4 GetVector(string name) => properties.GetVector(Shader.PropertyToID(name));

    public void SetMatrix(string name, Matrix4x4 value) => properties.Set(Shader.PropertyToID(name), ShaderValue.Of(value));

    public Matrix4x4 GetMatrix(string name) => properties.GetMatrix(Shader.PropertyToID(name));

    public void SetTexture(string name, Texture? value) => properties.Set(Shader.PropertyToID(name), ShaderValue.Of(value));

    public Texture? GetTexture(string name) => properties.GetTexture(Shader.PropertyToID(name));

    /// <summary>
    /// Takes only the values; this material keeps its own shader and queue.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material other) => properties.CopyFrom(other.properties);

    internal static void ResetDefault() => s_defaultMaterial = null;

    private void SetColor(int id, Color value) => properties.Set(id, ShaderValue.Of((Vector4)value));

    // A material without the value draws white, as the shaders' default says.
    private Color GetColor(int id)
    {
        if (!properties.TryGet(id, out var v)) return Color.white;
        return new Color(v.vector.X, v.vector.Y, v.vector.Z, v.vector.W);
    }
}
