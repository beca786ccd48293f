using Tarn.Assets;
using Tarn.Engine;

namespace Game;

/// <summary>
/// The package "Game" as the states after the initialisation find it. A state entered before the package exists (a
/// stray request from the scripts) logs that and fails its step instead of throwing out of the machine.
/// </summary>
internal static class PatchPackage
{
    public static ResourcePackage? Find(string stateName)
    {
        var package = AssetSystem.TryGetPackage(GameConst.GamePackage);
        if (package is null) Debug.LogWarning($"{stateName}: the package {GameConst.GamePackage} does not exist yet; initialise it first.");
        return package;
    }
}
