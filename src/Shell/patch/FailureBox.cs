using Tarn.Engine;
using Tarn.UI;

namespace Game;

/// <summary>
/// Shows a failure that no step of the patch flow can retry (a game scene that cannot be built, a boot or update
/// script that fails) in the update window's message box, also once the window has gone with the boot scene: the
/// window's UI package is added again when it is missing. The box's button quits the game. One box serves every such
/// failure; a later one replaces its text.
/// </summary>
public static class FailureBox
{
    private static UpdateWnd.MessageBox? s_box;

    /// <summary>The box, once a failure has shown it.</summary>
    public static UpdateWnd.MessageBox? Shown => s_box;

    /// <summary>The text of the last failure shown, also after its button was pressed.</summary>
    public static string? LastShown { get; private set; }

    /// <summary>Logs the cause as an error and shows the player's text with a button that quits.</summary>
    public static void Show(string text, string cause)
    {
        Debug.LogError(cause);
        LastShown = text;
        if (UiPackage.GetByName(UpdateWnd.PackageName) is null && UiPackage.AddPackage(UpdateWnd.PackagePath) is null) return;
        s_box ??= UpdateWnd.MessageBox.Create();
        s_box?.Show(text, Application.Quit);
    }

    /// <summary>Forgets the box and the last failure, as a fresh process has them (the UI layer owns the box's window).</summary>
    internal static void Reset()
    {
        s_box = null;
        LastShown = null;
    }
}
