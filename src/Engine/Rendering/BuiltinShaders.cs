using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The shaders every build has: unlit colour, unlit texture (both opaque), unlit transparent, and the two particle
/// shaders (texture times vertex colour, alpha-blended or additive). Vertex inputs use
/// the backend's attribute names (vertexPosition, vertexTexCoord, vertexColor) and the model-view-projection "mvp".
/// </summary>
internal static class BuiltinShaders
{
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string TexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        }
        """;

    private const string ColorFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color = vec4(1.0);
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color * fragColor;
        }
        """;

    public const string ParticlesAlpha = "Particles/Alpha Blended";
    public const string ParticlesAdditive = "Particles/Additive";

    private static readonly Lazy<Dictionary<string, Shader>> s_shaders = new(Create);

    public static Shader? Find(string name) => s_shaders.Value.TryGetValue(name, out var shader) ? shader : null;

    public static Shader unlitTexture => s_shaders.Value["Unlit/Texture"];

    private static Dictionary<string, Shader> Create()
    {
        var opaque = new Dictionary<string, string> { ["RenderType"] = "Opaque", ["Queue"] = "Geometry" };
        var transparent = new Dictionary<string, string> { ["RenderType"] = "Transparent", ["Queue"] = "Transparent" };
        var shaders = new[]
        {
            new Shader("Unlit/Color", new SubShader(UnlitVertex, ColorFragment, opaque)),
            new Shader("Unlit/Texture", new SubShader(UnlitVertex, TexturedFragment, opaque)),
            new Shader("Unlit/Transparent", new SubShader(UnlitVertex, TexturedFragment, transparent, ShaderBlend.Alpha, zWrite: false)),
            new Shader(ParticlesAlpha, new SubShader(UnlitVertex, TexturedFragment, transparent, ShaderBlend.Alpha, zWrite: false)),
            new Shader(ParticlesAdditive, new SubShader(UnlitVertex, TexturedFragment, transparent, ShaderBlend.Additive, zWrite: false)),
        };
        foreach (var shader in shaders) shader.defaults.Set(Shader.PropertyToID("_Color"), ShaderValue.Of(Vector4.One));
        return shaders.ToDictionary(s => s.name);
    }
}
