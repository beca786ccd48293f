using Tarn.Scripting;
namespace Game;

/// <summary>
/// The hosting page's text input overlay for Chinese entry; the page answers with messages to the object named by
/// the first argument. No effect on this non-web build.
/// </summary>
[ScriptVisible(AllMembers = true)]
public static class ChineseInputWebGL
{
    public static void InputShow(string GameObjectName, string InputID, string text, string fontsize, string indexStr, string inputRectStr, bool isMultiLine)
    {
    }

    public static void InputHide()
    {
    }
}
