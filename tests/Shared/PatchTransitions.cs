namespace Tarn.Testing;

/// <summary>The state changes of a first start that finds files to download and gets the user's confirmation, in order.</summary>
public static class PatchTransitions
{
    public static readonly string[] ConfirmedFirstStart =
    {
        "Game.FsmPatchPrepare --> Game.FsmFetchConfig",
        "Game.FsmFetchConfig --> Game.FsmPlatformSettings",
        "Game.FsmPlatformSettings --> Game.FsmInitialize",
        "Game.FsmInitialize --> Game.FsmUpdateVersion",
        "Game.FsmUpdateVersion --> Game.FsmUpdateManifest",
        "Game.FsmUpdateManifest --> Game.FsmCreateDownloader",
        "Game.FsmCreateDownloader --> Game.FsmDownloadFiles",
        "Game.FsmDownloadFiles --> Game.FsmDownloadOver",
        "Game.FsmDownloadOver --> Game.FsmClearCache",
        "Game.FsmClearCache --> Game.FsmLoadLua",
        "Game.FsmLoadLua --> Game.FsmPatchDone",
    };
}
