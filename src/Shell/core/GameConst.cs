using System.Text;

namespace Game;

/// <summary>The build constants, and the review-mode, CDN and key fields that the patch flow and the scripts share.</summary>
public static partial class GameConst
{
    public const int ReferenceWidth = 720;
    public const int ReferenceHeight = 1280;
    public const string GamePackage = "Game";
    public const long SystemMaxTimeSlice = 2147483647;
    public const string LuaPath = "Assets/Lua";
    public const string LuaBytesPath = "Assets/Res/Data/data.bytes";
    public const bool DevTest = false;
    public const string SubName = "";

    /// <summary>The review-check address; the server is a build setting.</summary>
    public static readonly string VersionUrl = BuildSettings.Current.ReviewServerUrl + "/api/getIosVersion/21/";

    /// <summary>The Lua pack's key: the UTF-8 bytes of the build setting. Only scripts read it.</summary>
    public static byte[] LuaKey = Encoding.UTF8.GetBytes(BuildSettings.Current.LuaKey);

    /// <summary>Decided by the review check; the scripts read and write it.</summary>
    public static bool ReviewMode = false;

    /// <summary>Base of every download URL; the platform settings may replace it.</summary>
    public static string CdnUrl = BuildSettings.Current.CdnBaseUrl;

    /// <summary>The resource play mode of this build: host (built-in files plus downloads).</summary>
    public static int PlayMode => 2;

    public static string GetCdnUrl() => CdnUrl;

    public static void SetCdnUrl(string cdnUrl) => CdnUrl = cdnUrl;
}
