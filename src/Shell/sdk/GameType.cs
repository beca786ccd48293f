namespace Game;

/// <summary>The edition of the game, set on the SDK facade in the scene.</summary>
public enum GameType
{
    /// <summary>Regular.</summary>
    常规 = 0,

    /// <summary>The 0.1-discount edition.</summary>
    零一折 = 1,
}
