namespace Tarn.Engine;

/// <summary>
/// The names of the 32 object layers, and masks built from them (bit i stands for layer i). The engine's own layers
/// are 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI"; the game adds 8 "Player", the
/// layer of its actors, which the depth texture of the shadows draws.
/// </summary>
public static class LayerMask
{
    private static readonly string[] s_names = Names();

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName) => string.IsNullOrEmpty(layerName) ? -1 : Array.IndexOf(s_names, layerName);

    /// <summary>The name of the layer, or the empty text for an unnamed layer or one outside 0-31.</summary>
    public static string LayerToName(int layer) => (uint)layer < (uint)s_names.Length ? s_names[layer] : string.Empty;

    /// <summary>The mask of the named layers; names of no layer add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    private static string[] Names()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Player";
        return names;
    }
}
