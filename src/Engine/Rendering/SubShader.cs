namespace Tarn.Engine;

/// <summary>
/// One way to draw with a shader: GLSL 330 vertex and fragment sources, tags (among them "RenderType" and "Queue")
/// and the fixed render state. A replacement shader picks, for each object, the sub-shader whose "RenderType"
/// matches the object's own shader.
/// </summary>
public sealed class SubShader
{
    private static int s_nextId;
    private readonly Dictionary<string, string> _tags;

    public SubShader(string vertexSource, string fragmentSource, IReadOnlyDictionary<string, string>? tags = null,
        ShaderBlend blend = ShaderBlend.Off, bool zWrite = true, bool zTest = true, ShaderCull cull = ShaderCull.Off)
    {
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        _tags = tags is null ? new Dictionary<string, string>() : new Dictionary<string, string>(tags);
        this.blend = blend;
        this.zWrite = zWrite;
        this.zTest = zTest;
        this.cull = cull;
        id = Interlocked.Increment(ref s_nextId);
        // Every draw asks for the queue; the tags never change, so it is read from them once.
        renderQueue = ParseQueue(GetTag("Queue"));
    }

    /// <summary>Unique per sub-shader: the backend's key for its compiled program.</summary>
    public int id { get; }

    /// <summary>The shader this sub-shader belongs to.</summary>
    public Shader? shader { get; internal set; }

    public string vertexSource { get; }

    public string fragmentSource { get; }

    public IReadOnlyDictionary<string, string> tags => _tags;

    public ShaderBlend blend { get; }

    public bool zWrite { get; }

    public bool zTest { get; }

    /// <summary>The faces left out unless the material sets "_Cull".</summary>
    public ShaderCull cull { get; }

    /// <summary>The tag's value, or the empty text when the sub-shader does not have it.</summary>
    public string GetTag(string name) => _tags.TryGetValue(name, out var value) ? value : string.Empty;

    /// <summary>The "Queue" tag as a number: a name (Background, Geometry, AlphaTest, Transparent, Overlay), a number, or a name plus or minus an offset.</summary>
    public int renderQueue { get; }

    internal static int ParseQueue(string text)
    {
        if (text.Length == 0) return RenderQueue.Geometry;
        if (int.TryParse(text, out int number)) return number;
        int split = text.IndexOfAny(['+', '-']);
        string baseName = split < 0 ? text : text[..split];
        int offset = split < 0 || !int.TryParse(text[split..], out int parsed) ? 0 : parsed;
        int baseQueue = baseName.Trim() switch
        {
            "Background" => RenderQueue.Background,
            "AlphaTest" => RenderQueue.AlphaTest,
            "Transparent" => RenderQueue.Transparent,
            "Overlay" => RenderQueue.Overlay,
            _ => RenderQueue.Geometry,
        };
        return baseQueue + offset;
    }
}
