// Script utilities: Util (device and platform facts, stored preferences, scene-object lookups, conversions, colours,
// paths, and in net/ the HTTP helpers) and GameUtils (text bytes, random strings); the pools live here too.
// Relies on the engine's objects, input, prefs and platform, and on the SDK bridge for the Wi-Fi level.
using System.Globalization;
using System.Net.NetworkInformation;
using System.Numerics;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

public partial class Util
{
    private const string UnknownMac = "Unknow";

    private static string _Mac = string.Empty;
    private static Camera? _MainCamera;
    private static string? s_platformName;

    /// <summary>The device's hardware address (the last in sorted order), computed once; "Unknow" when there is none.</summary>
    [ScriptVisible]
    public static string Mac
    {
        get
        {
            if (!string.IsNullOrEmpty(_Mac)) return _Mac;
            _Mac = PickMac(ListHardwareAddresses);
            return _Mac;
        }
    }

    /// <summary>
    /// The build's platform name: "android", "ios", "webgl", "windows", "osx" or "linux" from the engine's platform;
    /// a build for a mini-game host sets its own ("douyin", "wechat"); setting null goes back to the engine's.
    /// </summary>
    [ScriptVisible]
    public static string PlatformName
    {
        get => s_platformName ?? NameOf(Application.platform);
        set => s_platformName = value;
    }

    [ScriptVisible]
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    [ScriptVisible]
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    [ScriptVisible]
    public static bool IsWechat => PlatformName == "wechat";

    [ScriptVisible]
    public static int GetWifiLevel(int numberOfLevels) => AndroidTools.GetWifiLevel(numberOfLevels);

    /// <summary>0 outside the editor; in the editor -1 when the streaming-assets folder is missing, empty or lacks "files.txt".</summary>
    [ScriptVisible]
    public static int CheckRuntimeFile()
    {
        if (!Application.isEditor) return 0;
        var folder = Application.dataPath + "/StreamingAssets/";
        if (!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0) return -1;
        return File.Exists(folder + "files.txt") ? 0 : -1;
    }

    [ScriptVisible]
    public static object[]? CallMethod(string module, string func, params object[] args) => null;

    /// <summary>Opens an http or https address with the system's browser; anything else is refused with an error log.</summary>
    [ScriptVisible]
    public static void OpenURL(string url) => ExternalUrl.Open(url);

    [ScriptVisible]
    public static void CopyToShear(string text) => Application.systemCopyBuffer = text;

    /// <summary>
    /// A full garbage collection, then the engine's unloading of unused assets, then the resource package's. The
    /// engine's unloading starts with the full collection itself, so one collection serves both.
    /// </summary>
    [ScriptVisible]
    public static void ClearMemory()
    {
        Resources.UnloadUnusedAssets();
        YooAssetTools.UnloadUnusedAssets();
    }

    /// <summary>The camera of the object named "Main Camera", kept until it is destroyed; an error when there is none.</summary>
    [ScriptVisible]
    public static Camera MainCamera
    {
        get
        {
            if (_MainCamera.IsAlive()) return _MainCamera!;
            var holder = GameObject.Find("Main Camera") ?? throw new InvalidOperationException("MainCamera: no object named \"Main Camera\".");
            _MainCamera = holder.GetComponent<Camera>() ?? throw new InvalidOperationException("MainCamera: \"Main Camera\" has no camera.");
            return _MainCamera;
        }
    }

    [ScriptVisible]
    public static void SetPrefsString(string key, string value) => PlayerPrefs.SetString(key, value);

    [ScriptVisible]
    public static string GetPrefsString(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);

    [ScriptVisible]
    public static void SavePrefsData() => PlayerPrefs.Save();

    /// <summary>The screen position of the first touch (z = 0) while one is active, else the mouse position.</summary>
    [ScriptVisible]
    public static Vector3 GetLastTouchPos() =>
        Input.touchCount > 0 ? new Vector3(Input.GetTouch(0).position, 0f) : Input.mousePosition;

    /// <summary>Converts with the base library's rules: none is 0, halves round to even, texts must hold a whole number.</summary>
    [ScriptVisible]
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.CurrentCulture);

    [ScriptVisible]
    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.CurrentCulture);

    /// <summary>Converts to a float, then rounds to 2 decimal places (halves to the even digit).</summary>
    [ScriptVisible]
    public static float Float(object? o) => (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.CurrentCulture), 2, MidpointRounding.ToEven);

    /// <summary>The text after the last underscore, or the whole text when it has none.</summary>
    [ScriptVisible]
    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];

    [ScriptVisible]
    public static long GetTotalSeconds() => SecondsSinceEpoch(DateTime.UtcNow);

    internal static long SecondsSinceEpoch(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    internal static string PickMac(Func<IEnumerable<string>> listAddresses)
    {
        try
        {
            var addresses = listAddresses().ToList();
            addresses.Sort(StringComparer.CurrentCulture);
            return addresses.Count > 0 && addresses[^1].Length > 0 ? addresses[^1] : UnknownMac;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            return UnknownMac;
        }
    }

    private static IEnumerable<string> ListHardwareAddresses() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(n => n.GetPhysicalAddress().ToString());

    private static string NameOf(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.WebGLPlayer => "webgl",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "windows",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "osx",
        _ => "linux",
    };

    /// <summary>Forgets the hardware address, the main camera and a platform name set by hand, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset()
    {
        _Mac = string.Empty;
        _MainCamera = null;
        s_platformName = null;
    }
}
