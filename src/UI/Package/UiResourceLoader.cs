namespace Tarn.UI;

/// <summary>
/// Asks the host for a resource file of a package: <paramref name="name"/> is the asset-name prefix, "_" and the
/// file name without extension; <paramref name="extension"/> includes the dot. The host answers later, on the main
/// thread, with <see cref="UiPackage.SetItemAsset"/> (or not at all when the file is missing).
/// </summary>
public delegate void UiResourceLoader(string name, string extension, Type type, PackageItem item);
