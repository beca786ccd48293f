using System.Diagnostics.CodeAnalysis;
using System.Text;
using Tarn.Scripting;

namespace Game;

/// <summary>The build constants, and the review-mode, CDN and key fields that the patch flow and the scripts share.</summary>
[ScriptVisible]
public static partial class GameConst
{
    [ScriptVisible]
    public const int ReferenceWidth = 720;
    [ScriptVisible]
    public const int ReferenceHeight = 1280;
    [ScriptVisible]
    public const string GamePackage = "Game";
    [ScriptVisible]
    public const long SystemMaxTimeSlice = 2147483647;
    [ScriptVisible]
    public const string LuaPath = "Assets/Lua";
    [ScriptVisible]
    public const string LuaBytesPath = "Assets/Res/Data/data.bytes";
    [ScriptVisible]
    public const bool DevTest = false;
    [ScriptVisible]
    public const string SubName = "";

    /// <summary>The review-check address; the server is a build setting.</summary>
    [ScriptVisible]
    public static readonly string VersionUrl = BuildSettings.Current.ReviewServerUrl + "/api/getIosVersion/21/";

    /// <summary>The Lua pack's key: the UTF-8 bytes of the build setting. Only scripts read it.</summary>
    [ScriptVisible]
    public static byte[] LuaKey;

    /// <summary>Decided by the review check; the scripts read and write it.</summary>
    [ScriptVisible]
    public static bool ReviewMode;

    /// <summary>Base of every download URL; the platform settings may replace it.</summary>
    [ScriptVisible]
    public static string CdnUrl;

    static GameConst() => Reset();

    /// <summary>Gives the settable constants their values of a fresh start (see <see cref="ShellStatics"/>).</summary>
    [MemberNotNull(nameof(LuaKey), nameof(CdnUrl), nameof(ReviewServerUrl))]
    internal static void Reset()
    {
        LuaKey = Encoding.UTF8.GetBytes(BuildSettings.Current.LuaKey);
        ReviewMode = false;
        CdnUrl = BuildSettings.Current.CdnBaseUrl;
        ReviewServerUrl = BuildSettings.Current.ReviewServerUrl;
        _ResPath = null;
    }

    /// <summary>The resource play mode of this build: host (built-in files plus downloads).</summary>
    [ScriptVisible]
    public static int PlayMode => 2;

    [ScriptVisible]
    public static string GetCdnUrl() => CdnUrl;

    [ScriptVisible]
    public static void SetCdnUrl(string cdnUrl) => CdnUrl = cdnUrl;
}
