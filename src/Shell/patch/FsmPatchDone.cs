using Tarn.Assets;

namespace Game;

/// <summary>
/// The last patch state: it loads the game scene in place of the boot scene. A game scene that cannot be loaded or
/// built is shown in the failure box rather than leaving the player an empty or frozen window.
/// </summary>
public sealed class FsmPatchDone : PatchState
{
    public const string GameScene = "Assets/Scenes/game.unity";

    /// <summary>The player's text when the game scene cannot be loaded.</summary>
    public const string SceneFailedText = "游戏场景加载失败，请重新启动游戏";

    public override void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("开始游戏", 1f);
        var load = PatchPackage.Find(nameof(FsmPatchDone))?.LoadSceneAsync(GameScene, LoadSceneMode.Single, suspendLoad: false, priority: 100);
        if (load is null)
        {
            FailureBox.Show(SceneFailedText, $"The game scene {GameScene} cannot be loaded: there is no package {GameConst.GamePackage}.");
            return;
        }
        load.Completed += ReportFailure;
    }

    private static void ReportFailure(PackageOperation load)
    {
        if (load.Status == OperationStatus.Failed) FailureBox.Show(SceneFailedText, $"The game scene {GameScene} did not load: {load.Error}");
    }
}
