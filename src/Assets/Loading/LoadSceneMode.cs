namespace Tarn.Assets;

public enum LoadSceneMode
{
    /// <summary>The scene replaces every loaded scene; objects kept across loads stay.</summary>
    Single,

    Additive,
}
