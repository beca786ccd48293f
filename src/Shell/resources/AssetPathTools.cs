using System.Diagnostics.CodeAnalysis;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Turns short names into full asset paths under the resource root. Plain concatenation: no separator is added or
/// removed and no extension is added; the current <see cref="ResPath"/> is read at every call.
/// </summary>
[ScriptVisible(AllMembers = true)]
public static class AssetPathTools
{
    public static string ResPath;

    public static string QDX_ResPath;

    static AssetPathTools() => Reset();

    /// <summary>Gives the paths their values of a fresh start (see <see cref="ShellStatics"/>).</summary>
    [MemberNotNull(nameof(ResPath), nameof(QDX_ResPath))]
    internal static void Reset()
    {
        ResPath = "Assets/Res/";
        QDX_ResPath = "Assets/Res_QDX/";
    }

    public static string GetFGUIPath(string fileName) => ResPath + "ui/files/" + fileName;

    public static string GetFGUIDesPath(string type) => GetFGUIPath(type + "_fui.bytes");

    public static string GetFGUIResPath(string name, string extension) => GetFGUIPath(name + extension);

    public static string GetLuaPath(string name) => "Assets/Lua/" + name;

    public static string GetUIImagePath(string name) => ResPath + "ui/image/" + name;

    public static string GetResFullPath(string name) => ResPath + name;
}
