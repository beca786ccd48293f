using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The built-in shaders of cheap shadows. "Shadow/Flat" is a replacement that draws opaque and cut-out casters in
/// the flat "_ShadowColor" (dark grey, 60 % opaque, so it also counts as covered in a one-channel texture).
/// "Projector/Shadow" is a projector's material: it darkens a receiver where "_ShadowTex" (casters over a black
/// clear, first channel) covers it, weighted by "_FalloffTex" (across the projector's depth, near at the left),
/// "_Intensity" and the alpha of "_Color", in that colour. "Lit/Shadowed" is lit diffuse that also takes the direct
/// light away where the depth texture "dorun_DepthTexture", seen through "dorun_ProjectionMatrix" (world to texture
/// coordinates and depth in [0, 1]), holds something nearer the light; the texture packs a depth into red, green
/// and blue, as the depth replacement shader writes it.
/// </summary>
internal static class BuiltinShadowShaders
{
    public const string Flat = "Shadow/Flat";
    public const string Projector = "Projector/Shadow";
    public const string LitShadowed = "Lit/Shadowed";

    private const string FlatFragment = """
        #version 330
        uniform vec4 _ShadowColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = _ShadowColor;
        }
        """;

    private const string FlatCutoutFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Cutoff;
        uniform vec4 _ShadowColor;
        out vec4 finalColor;
        void main()
        {
            if ((texture(_MainTex, fragTexCoord) * _Color).a < _Cutoff) discard;
            finalColor = _ShadowColor;
        }
        """;

    private const string ProjectorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _ProjectorMatrix;
        out vec4 projected;
        void main()
        {
            projected = _ProjectorMatrix * (_ObjectToWorld * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Anything the shadow camera drew counts as covered, so casters drawn with their own shaders work too: only the
    // last tenth of the range fades, which softens the filtered edge.
    private const string ProjectorFragment = """
        #version 330
        in vec4 projected;
        uniform sampler2D _ShadowTex;
        uniform sampler2D _FalloffTex;
        uniform vec4 _Color;
        uniform float _Intensity;
        out vec4 finalColor;
        void main()
        {
            if (projected.w <= 0.0) discard;
            vec3 p = projected.xyz / projected.w;
            if (any(greaterThan(abs(p), vec3(1.0)))) discard;
            float cover = smoothstep(0.0, 0.1, texture(_ShadowTex, p.xy * 0.5 + 0.5).r);
            vec4 falloff = texture(_FalloffTex, vec2(p.z * 0.5 + 0.5, 0.5));
            finalColor = vec4(_Color.rgb, clamp(cover * falloff.r * falloff.a * _Intensity * _Color.a, 0.0, 1.0));
        }
        """;

    private const string ShadowedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _ObjectToWorld;
        uniform mat4 dorun_ProjectionMatrix;
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 directFront;
        out vec3 directBack;
        out vec4 shadowCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = mat3(_ObjectToWorld) * vertexNormal;
            float len = length(n);
            n = len > 1e-6 ? n / len : vec3(0.0, 1.0, 0.0);
            float d = dot(n, normalize(_LightDirection.xyz));
            directFront = _LightColor.rgb * max(d, 0.0);
            directBack = _LightColor.rgb * max(-d, 0.0);
            shadowCoord = dorun_ProjectionMatrix * (_ObjectToWorld * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Until a depth camera publishes, the matrix is GL's initial zero and every point is lit. The view's mirror into
    // GL makes gl_FrontFacing true on the back of a triangle.
    private const string ShadowedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 directFront;
        in vec3 directBack;
        in vec4 shadowCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _AmbientColor;
        uniform sampler2D dorun_DepthTexture;
        out vec4 finalColor;
        float directShare()
        {
            if (shadowCoord.w <= 0.0) return 1.0;
            vec3 p = shadowCoord.xyz / shadowCoord.w;
            if (any(lessThan(p, vec3(0.0))) || any(greaterThan(p, vec3(1.0)))) return 1.0;
            float nearest = dot(texture(dorun_DepthTexture, p.xy).rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0));
            return p.z - 0.0001 > nearest ? 0.0 : 1.0;
        }
        void main()
        {
            vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            vec3 direct = gl_FrontFacing ? directBack : directFront;
            finalColor = vec4(albedo.rgb * (_AmbientColor.rgb + direct * directShare()), albedo.a);
        }
        """;

    public static Shader[] Create()
    {
        var opaque = new Dictionary<string, string> { ["RenderType"] = "Opaque", ["Queue"] = "Geometry" };
        var cutout = new Dictionary<string, string> { ["RenderType"] = "TransparentCutout", ["Queue"] = "AlphaTest" };
        // Right after the opaque world, so what is drawn later stands over the shadow.
        var projected = new Dictionary<string, string> { ["RenderType"] = "Transparent", ["Queue"] = "Geometry+1" };
        var flat = new Shader(Flat,
            new SubShader(BuiltinShaders.UnlitVertex, FlatFragment, opaque, cull: ShaderCull.Back),
            new SubShader(BuiltinShaders.UnlitVertex, FlatCutoutFragment, cutout, cull: ShaderCull.Back));
        flat.defaults.Set(Shader.PropertyToID("_ShadowColor"), ShaderValue.Of(new Vector4(0.2f, 0.2f, 0.2f, 0.6f)));
        var projector = new Shader(Projector, new SubShader(ProjectorVertex, ProjectorFragment, projected, ShaderBlend.Alpha, zWrite: false));
        projector.defaults.Set(Shader.PropertyToID("_Color"), ShaderValue.Of(new Vector4(0, 0, 0, 1)));
        projector.defaults.Set(Shader.PropertyToID("_Intensity"), ShaderValue.Of(0.5f));
        var shadowed = new Shader(LitShadowed, new SubShader(ShadowedVertex, ShadowedFragment, opaque, cull: ShaderCull.Back));
        return [flat, projector, shadowed];
    }
}
