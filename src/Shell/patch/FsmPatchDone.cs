using Tarn.Assets;

namespace Game;

/// <summary>The last patch state: it loads the game scene in place of the boot scene.</summary>
public sealed class FsmPatchDone : PatchState
{
    public const string GameScene = "Assets/Scenes/game.unity";

    public override void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("开始游戏", 1f);
        PatchPackage.Find(nameof(FsmPatchDone))?.LoadSceneAsync(GameScene, LoadSceneMode.Single, suspendLoad: false, priority: 100);
    }
}
