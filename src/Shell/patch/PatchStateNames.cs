namespace Game;

/// <summary>
/// The machine names of the patch states, for the states that reach others by name: a state is registered under the
/// full name of its class, and some of the states come from other steps of the flow.
/// </summary>
internal static class PatchStateNames
{
    public const string FetchConfig = "Game.FsmFetchConfig";
    public const string PlatformSettings = "Game.FsmPlatformSettings";
    public const string Initialize = "Game.FsmInitialize";
    public const string UpdateVersion = "Game.FsmUpdateVersion";
    public const string UpdateManifest = "Game.FsmUpdateManifest";
    public const string CreateDownloader = "Game.FsmCreateDownloader";
    public const string DownloadFiles = "Game.FsmDownloadFiles";
    public const string DownloadOver = "Game.FsmDownloadOver";
    public const string ClearCache = "Game.FsmClearCache";
    public const string LoadLua = "Game.FsmLoadLua";
    public const string PatchDone = "Game.FsmPatchDone";
}
