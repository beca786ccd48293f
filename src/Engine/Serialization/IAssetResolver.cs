namespace Tarn.Engine;

/// <summary>
/// Turns the <c>{"asset": "Assets/Res/..."}</c> references of templates and scenes into loaded assets, and back.
/// The resource package system installs one through <see cref="AssetResolver.Install"/>.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The loaded asset at that location, of that type or a type derived from it, or null when there is none.</summary>
    object? Load(string location, Type type);

    /// <summary>The location an asset was loaded from, or null when this resolver did not load it.</summary>
    string? LocationOf(object asset);
}
