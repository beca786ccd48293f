namespace Tarn.Engine;

/// <summary>Scene-wide lighting: the ambient light every lit shader adds to the directional light.</summary>
public static class RenderSettings
{
    public static readonly Color defaultAmbientLight = new(0.35f, 0.35f, 0.4f);

    public static Color ambientLight { get; set; } = defaultAmbientLight;

    internal static void Reset() => ambientLight = defaultAmbientLight;
}
