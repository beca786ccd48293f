/*
 * Runs small Lua chunks against the game's C# classes to pin down which members scripts can use
 * and which they cannot. The constructor puts the manager components and the camera into a fresh
 * host, then each theory row runs one chunk in a fresh Lua environment. Rows of Reachable compare
 * the joined results with an expected fragment, while rows of Hidden must fail with Lua's nil
 * error although the member exists in C#. A development server shared through the class fixture
 * answers the chunks that make HTTP requests.
 */
using System.Security.Cryptography;
using System.Text;
using Game;
using Tarn.Engine;
using Tarn.Scripting;
using Tarn.Shell.Tests.Http;

namespace Tarn.Shell.Tests.Utilities;

/// <summary>
/// The members of the utility, HTTP and SDK classes that scripts use, called from Lua the way a script calls them,
/// and members scripts must not reach, which Lua finds missing.
/// </summary>
public sealed class ScriptSurfaceTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _server;
    private readonly ShellHost _shell = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so globals such as heard do not leak
    /// from one chunk into another.
    /// </summary>
    private readonly LuaEnv _lua = new();

    public ScriptSurfaceTests(DevServerFixture server)
    {
        _server = server;
        // The components must exist before a chunk runs, since chunks reach them through Instance
        // or Util.MainCamera. The object names count too: two rows return them, and the camera is
        // looked up by the name "Main Camera".
        new GameObject("SdkManager").AddComponent<SdkManager>();
        new GameObject("GameHttpManager").AddComponent<GameHttpManager>();
        new GameObject("Main Camera").AddComponent<Camera>();
    }

    public void Dispose()
    {
        // Lua goes first, while the host whose objects its scripts refer to is still there.
        _lua.Dispose();
        _shell.Dispose();
    }

    /// <summary>
    /// Gives lowercase hex, the form the scripts get back. For the signed URL the hashed text is
    /// the parameter values in key order followed by the secret: a = 1, b = 2 and "k" make "12k",
    /// although the Lua table names b first.
    /// </summary>
    private static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>A member, a chunk that calls it and what its results, joined by "|", contain.</summary>
    public static TheoryData<string, string, string> Reachable => new()
    {
        { "Util.Md5", "return CS.Game.Util.Md5('a')", Md5Hex("a") },
        { "Util.GetSignUrl", "return CS.Game.Util.GetSignUrl('http://x/', { b = '2', a = '1' }, 'k')", "http://x/?a=1&b=2&sig=" + Md5Hex("12k") },
        { "Util.GetWebData (bytes)", "local H = CS.System.Net.Http; return CS.Game.Util.GetWebData(H.HttpRequestMessage(H.HttpMethod.Get, '{server}http/text?text=bytes'))", "bytes" },
        { "Util.GetWebData (text)", "local H = CS.System.Net.Http; local req = H.HttpRequestMessage(H.HttpMethod.Post, '{server}http/echo'); req.Headers:Add('X-Probe', 'yes'); return CS.Game.Util.GetWebData(req, 'abcdef', 3)", "\"body\":\"abc\"" },
        { "Util.PathCombine", "return CS.Game.Util.PathCombine({ 'a', 'b' })", "a/b" },
        { "Util.PathCombine (trailing parts)", "return CS.Game.Util.PathCombine('a', 'b', 'c')", "a/b/c" },
        { "Util.HexToColor", "local c = CS.Game.Util():HexToColor('FF000080'); return c.r, math.floor(c.a * 255 + 0.5)", "1|128" },
        { "Util.ChgAllLayer", "local go = CS.Tarn.Engine.GameObject('probe'); CS.Game.Util.ChgAllLayer(go, 5, true); return go.layer", "5" },
        { "Util.MainCamera", "return CS.Game.Util.MainCamera.gameObject.name", "Main Camera" },
        { "Util.ClearMemory", "CS.Game.Util.ClearMemory(); return 'cleared'", "cleared" },
        { "GameUtils.GenerateRandomString", "return #CS.Game.GameUtils.GenerateRandomString(8)", "8" },
        { "GameConst.GameId", "return CS.Game.GameConst.GameId", "21" },
        { "GameConst.ResPath", "return CS.Game.GameConst.ResPath", "/data" },
        { "GameHttpManager.Instance", "return CS.Game.GameHttpManager.Instance.gameObject.name", "GameHttpManager" },
        { "GameHttpManager.onPostJson", "return CS.Game.GameHttpManager.Instance:onPostJson('{server}http/echo', '{}', 1, nil, nil) ~= nil", "True" },
        { "GameHttpManager.OpenURL", "CS.Game.GameHttpManager.Instance:OpenURL('https://example.com/'); return 'opened'", "opened" },
        { "SdkManager.m_LuaCallback", "CS.Game.SdkManager.Instance.m_LuaCallback = function(json) heard = json end; Sdk(CS.Game.TarnSdk):onSdkCallBack('login', 'ok'); return heard", "\"sdkMsg\":\"login\"" },
        { "SdkManager.GetApplicationMode", "return math.type(CS.Game.SdkManager.Instance:GetApplicationMode())", "integer" },
        { "SdkBridge.SdkCallback", "CS.Game.SdkManager.Instance.m_LuaCallback = function(json) heard = json end; Sdk(CS.Game.SdkBridge):SdkCallback('{\"k\":1}'); return heard", "{\"k\":1}" },
        { "QuickSdk.GameCallData", "return Sdk(CS.Game.QuickSdk):GameCallData('Unknown', '')", "quick" },
        { "InputWebGLManage.GetInputField", "return CS.Game.InputWebGLManage.Instance:GetInputField(1) == nil", "True" },
        { "ChineseInputWebGL.InputShow", "CS.Game.ChineseInputWebGL.InputShow('go', '1', 'text', '12', '0', '0,0,10,10', false); return 'shown'", "shown" },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void Scripts_call_the_listed_members(string member, string chunk, string expected)
    {
        // Defines the Lua global Sdk, which adds a component of the given class to a new object;
        // the rows that call instance members of SDK classes depend on it.
        _lua.DoString("function Sdk(class) return CS.Tarn.Engine.GameObject('sdk'):AddComponent(typeof(class)) end");

        // The theory data is static and cannot see the fixture, so its chunks carry the {server}
        // mark until the address is filled in here.
        var results = _lua.DoString(chunk.Replace("{server}", _server.Url("")), member);

        // Several results become one string, with nil for null. For 'FF000080' red is 1 and alpha
        // is 128 / 255, which the chunk scales back to 128, giving "1|128". A Lua true arrives as
        // a .NET bool and reads "True".
        Assert.Contains(expected, string.Join("|", results.Select(r => r?.ToString() ?? "nil")));
    }

    /// <summary>A member that exists natively and a chunk that would use it; Lua must find nothing there.</summary>
    public static TheoryData<Type, string, string> Hidden => new()
    {
        { typeof(Util), "Add", "return CS.Game.Util.Add('k', 1)" },
        { typeof(Util), "Get", "return CS.Game.Util.Get('k')" },
        { typeof(SdkManager), nameof(SdkManager.m_Sdk), "return CS.Game.SdkManager.Instance.m_Sdk:GetSdkName()" },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void Scripts_do_not_reach_the_members_kept_from_them(Type type, string member, string chunk)
    {
        // Without this check a renamed or removed member would also be nil in Lua, and the test
        // would pass while proving nothing. GetMember by name looks at public members, so
        // accessibility is not what hides them.
        Assert.NotEmpty(type.GetMember(member));

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString(chunk, member));

        // Calling or indexing an absent member makes Lua complain of a nil value, which tells this
        // failure apart from a syntax error or an exception thrown inside the member.
        Assert.Contains("nil value", error.Message);
    }
}
