using System.Collections.Concurrent;
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A named shader: one or more sub-shaders (the first draws by default; replacement picks by tag) and the
/// process-wide global values that every draw sees unless its material or property block sets the same name.
/// </summary>
public sealed class Shader : Object
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new();
    private static readonly ConcurrentDictionary<int, string> s_names = new();
    private static readonly Dictionary<string, Shader> s_registry = new();
    private static int s_nextId;
    private readonly SubShader[] _subShaders;

    public Shader(string name, params SubShader[] subShaders) : base(name)
    {
        if (subShaders.Length == 0) throw new ArgumentException($"Shader '{name}' needs at least one sub-shader.", nameof(subShaders));
        _subShaders = subShaders;
        foreach (var sub in subShaders) sub.shader = this;
    }

    public IReadOnlyList<SubShader> subShaders => _subShaders;

    /// <summary>
    /// The values a draw uses when its material and property block do not set them (above global values of the
    /// same name). A program keeps a uniform's last value between draws, so every value a shader reads that a
    /// material may leave unset needs a default here.
    /// </summary>
    public ShaderPropertySheet defaults { get; } = new();

    /// <summary>The queue of the first sub-shader, which materials use unless they set their own.</summary>
    public int renderQueue => _subShaders[0].renderQueue;

    public bool isSupported => true;

    /// <summary>The values every draw sees, below material and property block values of the same name.</summary>
    public static ShaderPropertySheet globals { get; private set; } = new();

    /// <summary>A tag of the first sub-shader, or the empty text.</summary>
    public string GetTag(string tagName) => _subShaders[0].GetTag(tagName);

    /// <summary>The sub-shader to draw an object whose own shader is <paramref name="objectShader"/>, or null when none matches the tag.</summary>
    public SubShader? FindReplacement(Shader objectShader, string replacementTag)
    {
        if (string.IsNullOrEmpty(replacementTag)) return _subShaders[0];
        string wanted = objectShader.GetTag(replacementTag);
        foreach (var sub in _subShaders)
            if (sub.GetTag(replacementTag) == wanted) return sub;
        return null;
    }

    /// <summary>A built-in shader or one added with <see cref="Register"/>, by name; null when there is none.</summary>
    public static Shader? Find(string name)
    {
        lock (s_registry)
        {
            if (s_registry.TryGetValue(name, out var found) && !found.isDestroyed) return found;
        }
        return BuiltinShaders.Find(name);
    }

    /// <summary>Makes the shader findable by its name (loaded shader assets).</summary>
    public static void Register(Shader shader)
    {
        lock (s_registry) s_registry[shader.name] = shader;
    }

    public static int PropertyToID(string name) => s_ids.GetOrAdd(name, static n =>
    {
        int id = Interlocked.Increment(ref s_nextId);
        s_names[id] = n;
        return id;
    });

    public static string PropertyName(int id) => s_names.TryGetValue(id, out var name) ? name : string.Empty;

    public static void SetGlobalFloat(string name, float value) => globals.Set(PropertyToID(name), ShaderValue.Of(value));

    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);

    public static void SetGlobalVector(string name, Vector4 value) => globals.Set(PropertyToID(name), ShaderValue.Of(value));

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, (Vector4)value);

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => globals.Set(PropertyToID(name), ShaderValue.Of(value));

    public static void SetGlobalTexture(string name, Texture? value) => globals.Set(PropertyToID(name), ShaderValue.Of(value));

    public static float GetGlobalFloat(string name) => globals.GetFloat(PropertyToID(name));

    public static Vector4 GetGlobalVector(string name) => globals.GetVector(PropertyToID(name));

    public static Color GetGlobalColor(string name)
    {
        var v = GetGlobalVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public static Matrix4x4 GetGlobalMatrix(string name) => globals.GetMatrix(PropertyToID(name));

    public static Texture? GetGlobalTexture(string name) => globals.GetTexture(PropertyToID(name));

    internal static void ResetGlobals()
    {
        globals = new ShaderPropertySheet();
        lock (s_registry) s_registry.Clear();
    }
}
