/*
 * Builds objects along two paths. CreateFromItem makes a standalone object that takes its name and
 * size from the package item, while CreateChild makes one child of a component, gives it its
 * content first and then lets Setup apply the authored values. Both give null for a type or kind
 * they have no class for. Loaders come from a static delegate that the host can replace, which
 * affects only loaders built afterwards.
 */
namespace Tarn.UI;

/// <summary>Builds UI objects from package items and child descriptions; the host can choose the loader class.</summary>
public static class UiObjectFactory
{
    private static Func<UiLoader> s_newLoader = static () => new UiLoader();

    /// <summary>Makes every loader built from now on an instance of <paramref name="loaderType"/> (a subclass of <see cref="UiLoader"/>).</summary>
    public static void SetLoaderExtension(Type loaderType)
    {
        // Checking here makes an unsuitable type fail when it is registered and not later, when
        // the first loader is built. The constructor must be public, since GetConstructor finds no
        // others.
        if (!typeof(UiLoader).IsAssignableFrom(loaderType) || loaderType.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{loaderType.FullName} is not a loader class with a constructor without arguments.", nameof(loaderType));
        s_newLoader = () => (UiLoader)Activator.CreateInstance(loaderType)!;
    }

    public static UiLoader NewLoader() => s_newLoader();

    public static UiObject? CreateFromItem(PackageItem item)
    {
        switch (item.type)
        {
            case UiItemType.Component:
                var component = new UiComponent();
                component.ConstructFromItem(item);
                return component;
            case UiItemType.Image:
                var image = new UiImage { name = item.name };
                image.SetSize(item.width, item.height);
                // Takes the reference on the item and requests its atlas straight away, ahead of
                // the first draw.
                image.SetItem(item);
                return image;
            case UiItemType.MovieClip:
                var clip = new UiMovieClip { name = item.name };
                clip.SetSize(item.width, item.height);
                // Only takes the reference; a frame's atlas is requested when that frame is drawn.
                clip.SetItem(item);
                return clip;
            default:
                return null;
        }
    }

    internal static UiObject? CreateChild(UiPackage package, UiChildDescription child)
    {
        UiObject? created = child.kind switch
        {
            UiChildKind.Text => new UiTextField(),
            UiChildKind.RichText => new UiRichTextField(),
            UiChildKind.Graph => new UiGraph(),
            UiChildKind.ProgressBar => new UiProgressBar(),
            UiChildKind.Loader => NewLoader(),
            UiChildKind.Image => CreateImage(package, child),
            UiChildKind.MovieClip => CreateMovieClip(package, child),
            UiChildKind.Component => CreateNested(package, child),
            UiChildKind.Button => CreateButton(package, child),
            _ => null,
        };
        // Setup runs last, so what it assigns from the description replaces values set while the
        // object was built.
        created?.Setup(child);
        return created;
    }

    internal static void ResetForTests() => s_newLoader = static () => new UiLoader();

    private static UiImage CreateImage(UiPackage package, UiChildDescription child)
    {
        var image = new UiImage();
        // An empty or unknown src resolves to null, which leaves an image that holds no item and
        // draws nothing but still has its place and name.
        image.SetItem(package.GetItem(child.src));
        return image;
    }

    private static UiMovieClip CreateMovieClip(UiPackage package, UiChildDescription child)
    {
        var clip = new UiMovieClip();
        clip.SetItem(package.GetItem(child.src));
        return clip;
    }

    private static UiComponent CreateNested(UiPackage package, UiChildDescription child)
    {
        var component = new UiComponent();
        var item = package.GetItem(child.src);
        // Only a component item has children to build from; with any other item, or none, the
        // component stays unconstructed but is still returned for Setup to place.
        if (item is { type: UiItemType.Component }) component.ConstructFromItem(item);
        return component;
    }

    private static UiButton CreateButton(UiPackage package, UiChildDescription child)
    {
        var button = new UiButton();
        var skin = package.GetItem(child.src);
        // The skin is optional: without a component item the button is still created and set up.
        if (skin is { type: UiItemType.Component }) button.ConstructFromItem(skin);
        return button;
    }
}
