namespace Game;

/// <summary>
/// The shell's process-wide state in one list: every static the shell keeps (singletons, the bus, caches, the
/// settings that scripts may change), put back to what a fresh process has. Test hosts call <see cref="Reset"/>
/// around each test. It only forgets: what the engine host owns (objects, routines) goes with the host.
/// To add a process-wide static: restore it here (directly when it is public, else through a small internal Reset of
/// its class), with its first value written once, in that Reset. ShellStaticsTests fails for any static of the Game
/// namespace that this leaves changed; a readonly table that never changes needs nothing.
/// </summary>
internal static class ShellStatics
{
    public static void Reset()
    {
        GameEvent.Reset();
        GameDriver.Reset();
        UpdateManager.Reset();
        FailureBox.Reset();
        GameConst.Reset();
        AssetPathTools.Reset();
        FsmInitialize.Reset();
        StreamingAssetsHelper.Reset();
        PlatformSettings.jsonData = null;
        LuaCacheTools.Reset();
        LuaTimeBehaviour.luaEnv = null;
        LuaTimeBehaviour.lastLuaGCTime = 0;
        LuaTimeBehaviour.lastGCTime = 0;
        LuaTimeBehaviour.LiveReload = null;
        ResMgr.Instance = null;
        YooAssetTools.Reset();
        FguiPackageTools.Reset();
        GameHttpManager.Instance = null;
        GameNetMgr.Reset();
        SdkManager.Instance = null;
        SdkSettings.Current = new SdkSettings();
        AndroidPlayer.Reset();
        AndroidTools.Reset();
        DouYinApi.m_OnGameShow = null;
        InputWebGLManage.Reset();
        GameSceneMarker.Reset();
        Util.Reset();
        AreaMap.Reset();
        Map.Reset();
        MapWalker.Reset();
        BuildMask.s_List = new List<BuildMask>();
    }
}
