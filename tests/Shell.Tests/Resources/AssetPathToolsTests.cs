/*
 * Checks that AssetPathTools joins folder, name and suffix without normalising them, and that a
 * changed ResPath takes effect on the next call. ResPath is static, so the test puts it back.
 */
using Game;

namespace Tarn.Shell.Tests.Resources;

public sealed class AssetPathToolsTests
{
    /// <summary>
    /// The paths are delegates because each is built twice, under two roots. "R/" stands for the
    /// root; the Lua path has none and must not change.
    /// </summary>
    public static TheoryData<Func<string>, string> Paths => new()
    {
        { () => AssetPathTools.GetFGUIPath("main_fui.bytes"), "R/ui/files/main_fui.bytes" },
        { () => AssetPathTools.GetFGUIDesPath("main"), "R/ui/files/main_fui.bytes" },
        { () => AssetPathTools.GetFGUIResPath("main_atlas0", ".png"), "R/ui/files/main_atlas0.png" },
        { () => AssetPathTools.GetUIImagePath("bg.png"), "R/ui/image/bg.png" },
        { () => AssetPathTools.GetResFullPath("Data/data.bytes"), "R/Data/data.bytes" },
        { () => AssetPathTools.GetLuaPath("game/main"), "Assets/Lua/game/main" },
        { () => AssetPathTools.GetResFullPath("/x"), "R//x" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_are_plain_concatenations_with_the_current_root(Func<string> build, string expected)
    {
        var saved = AssetPathTools.ResPath;
        try
        {
            Assert.Equal(expected.Replace("R/", "Assets/Res/", StringComparison.Ordinal), build());
            AssetPathTools.ResPath = "Mods/";
            Assert.Equal(expected.Replace("R/", "Mods/", StringComparison.Ordinal), build());
        }
        finally
        {
            AssetPathTools.ResPath = saved;
        }
    }
}
