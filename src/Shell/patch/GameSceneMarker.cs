using Tarn.Engine;

namespace Game;

/// <summary>
/// Marks the game scene of the demo content: it says in the log that the patch flow's last step reached the game,
/// and lets a headless run see that the game scene is up.
/// </summary>
public sealed class GameSceneMarker : Behaviour
{
    public const string LoadedLog = "[GameScene] The game scene is loaded.";

    /// <summary>The marker of the loaded game scene, or null while none is alive.</summary>
    public static GameSceneMarker? Current { get; private set; }

    protected override void Awake()
    {
        Current = this;
        Debug.Log(LoadedLog);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Forgets the marker of the loaded game scene, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset() => Current = null;
}
