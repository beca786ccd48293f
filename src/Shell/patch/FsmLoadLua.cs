/*
 * Follows the cache clean-up and moves on to FsmPatchDone even when the package is missing or the
 * pack fails to load; both are only logged here.
 */
using Tarn.Assets;
using Tarn.Engine;

namespace Game;

/// <summary>Loads the Lua pack from the package and unpacks every script into the script cache, then starts the game.</summary>
public sealed class FsmLoadLua : PatchState
{
    public override void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("正在解压资源，请耐心等候...(首次启动会比较慢)", 0.95f);
        LoadAllLua();
    }

    public void LoadAllLua()
    {
        var package = PatchPackage.Find(nameof(FsmLoadLua));
        if (package is null)
        {
            // Find has already logged the missing package; FsmPatchDone looks it up again and
            // shows the failure box if it is still absent.
            _machine?.ChangeState<FsmPatchDone>();
            return;
        }
        package.LoadAssetAsync<TextAsset>(GameConst.LuaBytesPath).Completed += Handle_Completed;
    }

    public void Handle_Completed(AssetHandle handle)
    {
        if (handle.IsValid && handle.AssetObject is TextAsset pack) LuaCacheTools.ReadAllLuaFiles(pack.bytes);
        else Debug.LogError($"The Lua pack {GameConst.LuaBytesPath} did not load: {handle.LastError}");
        // Released last, since the pack and LastError are both read through the handle.
        handle.Release();
        _machine?.ChangeState<FsmPatchDone>();
    }
}
