using Tarn.Scripting;

namespace Game;

// The game id of the build constants: it follows the edition set on the SDK facade.
public static partial class GameConst
{
    /// <summary>33 for the 0.1-discount edition, 21 for the regular one (also before the facade exists).</summary>
    [ScriptVisible]
    public static int GameId => SdkManager.Instance?.m_GameType == GameType.零一折 ? 33 : 21;
}
