namespace Game;

/// <summary>Calls the Java helper class for the Wi-Fi signal level.</summary>
public static class AndroidTools
{
    public const string CLASS_NAME = "com.game.tools.Tools";

    private static IAndroidWifiTools? _androidContext;

    public static int GetWifiLevel(int numberOfLevels)
    {
        _androidContext ??= AndroidPlayer.NewObject<IAndroidWifiTools>(CLASS_NAME);
        return _androidContext.GetWifiLevel(numberOfLevels);
    }

    /// <summary>Forgets the Java helper object, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset() => _androidContext = null;
}
