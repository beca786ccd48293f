using Tarn.Scripting;
using Tarn.UI;

namespace Game;

/// <summary>The libraries the game's scripts use as a whole: the UI toolkit's objects, windows, packages and events.</summary>
public static class ScriptExposure
{
    private static readonly Type[] s_uiToolkit =
    [
        typeof(UiPackage), typeof(PackageItem), typeof(UiObject), typeof(UiComponent), typeof(UiTextField),
        typeof(UiRichTextField), typeof(UiImage), typeof(UiLoader), typeof(UiButton), typeof(UiProgressBar),
        typeof(UiGraph), typeof(UiMovieClip), typeof(UiWindow), typeof(UiRoot), typeof(UiEventListener),
        typeof(UiObjectFactory), typeof(UiTexture), typeof(TextAlign),
    ];

    public static void Install()
    {
        foreach (var type in s_uiToolkit) ScriptVisibility.ExposeWholeType(type);
    }
}
