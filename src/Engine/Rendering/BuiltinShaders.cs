using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The shaders every build has: unlit colour, unlit texture (both opaque) and unlit transparent; the two particle
/// shaders (texture times vertex colour, alpha-blended or additive); lit diffuse (one directional light and ambient,
/// texture times colour, back faces culled unless the material sets "_Cull"), its cut-out twin (left out below
/// "_Cutoff", "RenderType" "TransparentCutout") and its transparent twin. Vertex inputs use the backend's attribute names (vertexPosition, vertexNormal, vertexTexCoord,
/// vertexColor), the model-view-projection "mvp" and the object's "_ObjectToWorld"; the light comes from the
/// globals "_LightDirection" (towards the light), "_LightColor" and "_AmbientColor". The shadow shaders are in
/// <see cref="BuiltinShadowShaders"/>.
/// </summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// Shared by all three shaders, so its outputs must keep matching the inputs of both fragment
    /// sources by name and type.
    /// </summary>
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

    // Lit per vertex: the fragment stage only picks the side's light, which keeps many small characters cheap to
    // fill. A mesh without normals gets (0, 0, 0) from the backend and is lit as if it faced up.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _ObjectToWorld;
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 lightFront;
        out vec3 lightBack;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = mat3(_ObjectToWorld) * vertexNormal;
            float len = length(n);
            n = len > 1e-6 ? n / len : vec3(0.0, 1.0, 0.0);
            float d = dot(n, normalize(_LightDirection.xyz));
            lightFront = _AmbientColor.rgb + _LightColor.rgb * max(d, 0.0);
            lightBack = _AmbientColor.rgb + _LightColor.rgb * max(-d, 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The view's mirror into GL makes the engine's clockwise front faces GL back faces, so gl_FrontFacing is true on
    // the back of a triangle.
    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 lightFront;
        in vec3 lightBack;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(albedo.rgb * (gl_FrontFacing ? lightBack : lightFront), albedo.a);
        }
        """;

    // A separate shader for cut-out materials: a discard anywhere in a shader costs every fragment of it.
    private const string LitCutoutFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 lightFront;
        in vec3 lightBack;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            if (albedo.a < _Cutoff) discard;
            finalColor = vec4(albedo.rgb * (gl_FrontFacing ? lightBack : lightFront), albedo.a);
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

    /// <summary>
    /// Lazy defers Create until a shader is first asked for, and runs it once even if several
    /// threads ask together.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Shader>> s_shaders = new(Create);

    /// <summary>
    /// Names match exactly, including case; an unknown one gives null.
    /// </summary>
    public static Shader? Find(string name) => s_shaders.Value.TryGetValue(name, out var shader) ? shader : null;

    public static Shader unlitTexture => s_shaders.Value["Unlit/Texture"];

    public static Shader litDiffuse => s_shaders.Value["Lit/Diffuse"];

    private static Dictionary<string, Shader> Create()
    {
        var opaque = new Dictionary<string, string> { ["RenderType"] = "Opaque", ["Queue"] = "Geometry" };
        var transparent = new Dictionary<string, string> { ["RenderType"] = "Transparent", ["Queue"] = "Transparent" };
        var cutout = new Dictionary<string, string> { ["RenderType"] = "TransparentCutout", ["Queue"] = "AlphaTest" };
        var shaders = new[]
        {
            new Shader("Unlit/Color", new SubShader(UnlitVertex, ColorFragment, opaque)),
            new Shader("Unlit/Texture", new SubShader(UnlitVertex, TexturedFragment, opaque)),
            new Shader("Unlit/Transparent", new SubShader(UnlitVertex, TexturedFragment, transparent, ShaderBlend.Alpha, zWrite: false)),
            new Shader(ParticlesAlpha, new SubShader(UnlitVertex, TexturedFragment, transparent, ShaderBlend.Alpha, zWrite: false)),
            new Shader(ParticlesAdditive, new SubShader(UnlitVertex, TexturedFragment, transparent, ShaderBlend.Additive, zWrite: false)),
            new Shader("Lit/Diffuse", new SubShader(LitVertex, LitFragment, opaque, cull: ShaderCull.Back)),
            new Shader("Lit/Cutout", new SubShader(LitVertex, LitCutoutFragment, cutout, cull: ShaderCull.Back)),
            new Shader("Lit/Transparent", new SubShader(LitVertex, LitFragment, transparent, ShaderBlend.Alpha, zWrite: false, cull: ShaderCull.Back)),
        };
        var all = shaders.Concat(BuiltinShadowShaders.Create()).ToArray();
        int colorId = Shader.PropertyToID("_Color"), cutoffId = Shader.PropertyToID("_Cutoff");
        foreach (var shader in all)
        {
            if (!shader.defaults.Has(colorId)) shader.defaults.Set(colorId, ShaderValue.Of(Vector4.One));
            shader.defaults.Set(cutoffId, ShaderValue.Of(0f));
        }
        return all.ToDictionary(s => s.name);
    }
}
