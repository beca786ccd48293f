using SharpGLTF.Schema2;
using Tarn.Engine;

namespace Tarn.ContentBuilder.Models;

/// <summary>
/// A glTF material as a lit material: the base colour factor as "_Color", the base colour texture as "_MainTex",
/// opaque materials on "Lit/Diffuse", masked ones on "Lit/Cutout" (left out below "_Cutoff", in the alpha-test
/// queue), blended ones on "Lit/Transparent" in the transparent queue, and double-sided ones with "_Cull" off.
/// </summary>
internal static class MaterialImport
{
    public static MaterialDescription Describe(SharpGLTF.Schema2.Material source, ImportContext context)
    {
        var name = string.IsNullOrEmpty(source.Name) ? $"material{source.LogicalIndex}" : source.Name;
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var colors = new Dictionary<string, Color>(StringComparer.Ordinal);
        var textures = new Dictionary<string, string>(StringComparer.Ordinal);
        var baseColor = source.FindChannel("BaseColor");
        var factor = baseColor?.Color ?? System.Numerics.Vector4.One;
        colors["_Color"] = new Color(factor.X, factor.Y, factor.Z, factor.W);
        if (baseColor?.Texture?.PrimaryImage is { } image)
        {
            if (baseColor.Value.TextureCoordinate != 0) context.Warn($"material '{name}' samples its base colour with texture coordinate set {baseColor.Value.TextureCoordinate}; the first set is used.");
            if (context.TextureOf(image) is { } location) textures["_MainTex"] = location;
        }
        if (source.DoubleSided) floats["_Cull"] = (float)ShaderCull.Off;
        var (shader, queue) = source.Alpha switch
        {
            AlphaMode.BLEND => ("Lit/Transparent", -1),
            AlphaMode.MASK => ("Lit/Cutout", -1),
            _ => ("Lit/Diffuse", -1),
        };
        if (source.Alpha == AlphaMode.MASK) floats["_Cutoff"] = source.AlphaCutoff;
        return new MaterialDescription(name, shader, queue, floats, colors, textures);
    }
}
