namespace Tarn.Engine.Raylib;

/// <summary>
/// The skinning variant of a vertex shader: after its last input it declares the bone inputs and the joint matrix
/// array and redefines "vertexPosition" and "vertexNormal" as the skinned values; its own main is renamed and
/// called by a new main that blends the vertex's joint matrix once first. So any shader written against the
/// engine's attribute names skins without a second source. Raylib binds "vertexBoneIds", "vertexBoneWeights" and
/// "boneMatrices" by these names.
/// </summary>
internal static class SkinningVariant
{
    /// <summary>Joints one skinned draw can use.</summary>
    public const int MaxJoints = 128;

    private static readonly string s_declarations = $$"""
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[{{MaxJoints}}];
        mat4 skinMatrix;
        #define vertexPosition ((skinMatrix * vec4(vertexPosition, 1.0)).xyz)
        #define vertexNormal (mat3(skinMatrix) * vertexNormal)
        #define main unskinnedMain
        """;

    private const string SkinnedMain = """

        #undef main
        void main()
        {
            skinMatrix = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                       + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
            unskinnedMain();
        }
        """;

    public static string Of(string vertexSource)
    {
        var lines = vertexSource.Split('\n').ToList();
        int lastInput = lines.FindLastIndex(l => l.TrimStart().StartsWith("in ", StringComparison.Ordinal));
        int at = lastInput >= 0 ? lastInput + 1 : Math.Min(1, lines.Count);
        lines.Insert(at, s_declarations);
        return string.Join('\n', lines) + SkinnedMain;
    }
}
