/*
 * Pins which public members ScriptVisibility exposes to scripts, as a table of type, member name
 * and expected answer. For each row the test finds the members of that name by reflection and
 * requires the same answer from all of them, so overloads cannot differ. A member is checked only
 * if it has a row here.
 */
using System.Reflection;
using Game;
using Tarn.Scripting;

namespace Tarn.Shell.Tests.Utilities;

public class ScriptSurfaceTests
{
    /// <summary>
    /// Renaming a member written with nameof breaks the build, while the literal "Add" and "Get"
    /// rows would fail only when the test runs.
    /// </summary>
    public static TheoryData<Type, string, bool> Members => new()
    {
        { typeof(Util), nameof(Util.Md5), true },
        { typeof(Util), nameof(Util.GetSignUrl), true },
        { typeof(Util), nameof(Util.GetWebData), true },
        { typeof(Util), nameof(Util.PathCombine), true },
        { typeof(Util), nameof(Util.HexToColor), true },
        { typeof(Util), nameof(Util.ChgAllLayer), true },
        { typeof(Util), nameof(Util.MainCamera), true },
        { typeof(Util), nameof(Util.ClearMemory), true },
        { typeof(Util), "Add", false },
        { typeof(Util), "Get", false },
        { typeof(GameUtils), nameof(GameUtils.GenerateRandomString), true },
        { typeof(GameConst), nameof(GameConst.GameId), true },
        { typeof(GameConst), nameof(GameConst.ResPath), true },
        { typeof(GameHttpManager), nameof(GameHttpManager.Instance), true },
        { typeof(GameHttpManager), nameof(GameHttpManager.onPostJson), true },
        { typeof(GameHttpManager), nameof(GameHttpManager.OpenURL), true },
        { typeof(SdkManager), nameof(SdkManager.m_LuaCallback), true },
        { typeof(SdkManager), nameof(SdkManager.GetApplicationMode), true },
        { typeof(SdkManager), nameof(SdkManager.m_Sdk), false },
        { typeof(SdkBridge), nameof(SdkBridge.SdkCallback), true },
        { typeof(TarnSdk), nameof(TarnSdk.onSdkCallBack), true },
        { typeof(QuickSdk), nameof(QuickSdk.GameCallData), true },
        { typeof(InputWebGLManage), nameof(InputWebGLManage.GetInputField), true },
        { typeof(ChineseInputWebGL), nameof(ChineseInputWebGL.InputShow), true },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Scripts_see_exactly_the_listed_members(Type type, string name, bool visible)
    {
        // Without the NonPublic flag only public members are returned; one name can yield several
        // overloads.
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance);
        // Assert.All passes on an empty array, so a name that matches nothing has to be caught
        // here.
        Assert.NotEmpty(members);
        Assert.All(members, m => Assert.True(ScriptVisibility.IsVisible(m) == visible, $"{type.Name}.{name} visible should be {visible}"));
    }
}
