namespace Tarn.Engine;

/// <summary>The registration point of the <see cref="IAssetResolver"/> that documents use; cleared when a host starts.</summary>
public static class AssetResolver
{
    public static IAssetResolver? current { get; private set; }

    public static void Install(IAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        current = resolver;
    }

    public static void Uninstall(IAssetResolver resolver)
    {
        if (current == resolver) current = null;
    }

    internal static void Reset() => current = null;
}
