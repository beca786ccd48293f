/*
 * Pins the part of the shell that Lua scripts can reach, so that a member or type which appears or
 * vanishes fails a test. The contract table pairs each class with the names it adds itself; one
 * theory run per row compares those names with what ScriptSurface reports for the type, after
 * taking out the names its parent already offers. The UI toolkit is held to a list of types
 * instead of members. A last test goes through a real LuaEnv, to show that a name absent from the
 * table also fails when a script calls it.
 */
using Game;
using Tarn.Scripting;
using Tarn.UI;

namespace Tarn.Shell.Tests.Lua;

/// <summary>What the scripts can reach of the shell's classes, member by member, as the script contract lists it.</summary>
public class ScriptSurfaceTests
{
    /// <summary>
    /// A row holds only the names a type adds to its parent, with overloads written once and
    /// constructors as ".ctor". An empty row still says something: the type is visible but adds no
    /// names of its own. A change to the script-visible members of a listed class has to be matched
    /// here, or its row fails.
    /// </summary>
    public static TheoryData<Type, string[]> Contract() => new()
    {
        { typeof(GameDriver), ["Initialize", "StartCoroutine", "StopAllCoroutines", "StopCoroutine"] },
        { typeof(Main), ["PlayMode"] },
        { typeof(SplashWnd), [] },
        { typeof(GameConst), ["CdnUrl", "DevTest", "GameId", "GamePackage", "GetCdnUrl", "GetHostServerURL", "LuaBytesPath", "LuaKey", "LuaPath", "PlayMode", "ReferenceHeight", "ReferenceWidth", "ResPath", "ReviewMode", "SetCdnUrl", "SubName", "SystemMaxTimeSlice", "VersionUrl"] },
        { typeof(GameEvent), ["AddListener", "ClearAll", "Destroy", "PostMessage", "RemoveListener", "SendMessage", "Update"] },
        { typeof(EventGroup), [".ctor", "RemoveAllListener"] },
        { typeof(GameEventDefine.SplashWndHide), ["SendEventMessage"] },
        { typeof(UpdateEventDefine.UpdateStatesChange), [".ctor", "Progress", "SendEventMessage", "Tips"] },
        { typeof(StateMachine), [".ctor", "AddNode", "ChangeState", "CurrentNode", "Owner", "PreviousNode", "Run", "Update"] },
        { typeof(UpdateManager), ["Downloader", "Instance", "OnDestroy", "OnUpdate", "PackageVersion", "PlayMode", "Run", "UseAssetSystem"] },
        { typeof(PlatformSettings), ["Get", "ParseData", "UpdateData", "jsonData"] },
        { typeof(UpdateWnd), ["onClickInfo"] },
        { typeof(FsmClearCache), [] },
        { typeof(FsmCreateDownloader), [] },
        { typeof(FsmDownloadFiles), [] },
        { typeof(FsmUpdateManifest), [] },
        { typeof(AssetPathTools), ["GetFGUIDesPath", "GetFGUIPath", "GetFGUIResPath", "GetLuaPath", "GetResFullPath", "GetUIImagePath", "QDX_ResPath", "ResPath"] },
        { typeof(YooAssetTools), ["GetAssetsByTag", "LoadAssetAsync", "ReleaseAsset", "UnloadUnusedAssets"] },
        { typeof(FguiPackageTools), ["AddPackageAsync", "Init", "OnAudioDestory", "OnTextureDestory", "RemovePackage"] },
        { typeof(ResMgr), ["AddSearchDir", "GetGameMode", "GetSearchList", "Instance", "LoadAssetAsync", "LoadPrefab", "LoadSoundRes", "UnloadAsset", "_EditorLoadAssetSync", "m_FightBG", "m_Image", "m_onErrorLog", "m_onKeyDownFunc"] },
        { typeof(LuaCacheTools), ["GetLuaBytes", "ReadAllLuaFiles", "ReleaseAllData", "SetLuaBytes"] },
        { typeof(LuaTimeBehaviour), ["LuaTarnLoader", "luaFileName"] },
        { typeof(GamePacket), [".ctor", "AddRef", "BeginWrite", "ClearData", "Dispose", "GetData", "GetOpcode", "GetSize", "PutByte", "PutData", "PutUInt", "PutUShort", "ReadByte", "ReadString", "ReadUInt", "ReadUShort", "ReleaseRef", "ReplaceData", "ReverseBytes", "SetOpcode", "WriteByte", "WriteData", "WritePos", "WriteString", "WriteUInt", "WriteUShort", "m_Buffer", "m_Opcode", "m_ReadIndex", "m_WriteIndex"] },
        { typeof(GameWebSocket), [".ctor", "ConnectServer", "CreatePacket", "Dispose", "IsConnected", "NewEventInfo", "SendPacket", "Update", "netCallFunc"] },
        { typeof(EventInfo), [".ctor", "bytes", "code", "e", "msg", "readlen"] },
        { typeof(GameNetMgr), ["CreatePacket", "CreateSocket", "Dispose", "Instance", "RemovePacket", "RemoveSocket"] },
        { typeof(Game.Map), ["CalPath", "Dispose", "GetMaskQueue", "GetSize", "IsInMask", "MapBlock", "OnBlockLoaded", "ResetNavData", "m_BlockSize", "m_FollowSpeed", "m_Follower", "m_MapColCnt", "m_MapRowCnt", "m_MaskData", "m_ResId", "m_Scale", "m_Size"] },
        { typeof(Game.Map.MapBlock), [".ctor", "m_Index"] },
        { typeof(MapData), ["Data", "m_Data"] },
        { typeof(MapData.Data), ["m_Key", "m_LuaData", "m_NavMeshData"] },
        { typeof(MapWalker), ["MAX_CORNERS", "Move", "SetFollowTarget", "SetMoveAni", "SetMoveSpeed", "SetMoveTime", "StopFollowing", "StopPath", "Warp2Pos", "isFight", "m_FollowTarget", "m_Following", "m_IsMoving", "m_IsPathing", "m_MapNode", "m_MoveSpeed", "m_fMoveTime", "m_onMoveCallback", "s_VectorCaches", "startNavPathing"] },
        { typeof(AreaMap), ["ActivateMapNode", "DeactivateMapNode", "DispatchMapTouch", "GetMaskQueue", "Instance", "MapDestroy", "SetControllerTarget", "SetMapPath", "m_Audio", "m_ClickMap", "m_ClickMapObjs", "m_ResetMapFunc"] },
        { typeof(CircleMap), ["SetCameraScalePosZ", "m_Audio", "m_Camera", "m_Sky", "m_SizeZ", "m_Speed", "m_Warters", "m_bStop"] },
        { typeof(CameraController), ["DistanceMax", "DistanceMin", "IsAutoLimit", "SetCameraType", "ZoomIntensity", "getCamera", "target", "xMaxLimit", "xMinLimit", "xSpeed", "yMaxLimit", "yMinLimit", "ySpeed"] },
        { typeof(Model), ["ChangeMaterial", "DOMaterialFloat", "EnableAnimation", "GetAnimMaxTime", "GetAnimName", "GetAnimTime", "GetAnimationPlaying", "Play", "SetDye", "SetEffectActive", "SetMaterial", "SetMaterialColor", "SetMaterialFloat", "SetMaterialInt", "SetMaterialQueue", "m_AdornNode", "m_AniSpeed", "m_Animation", "m_BackNode", "m_BodyNode", "m_BodySkin", "m_ConfigMaterials", "m_DyeRenderers", "m_Effects", "m_HeadNode", "m_Id", "m_LeaderNode", "m_Materials", "m_Renderers", "m_RideNode", "m_SizeX", "m_SizeY", "m_SizeZ", "m_TransRenderers", "m_WeaponNode", "m_onEventCallback", "setAnimSpeed"] },
    };

    /// <summary>
    /// Runs once per row of Contract, so a failure points to a single type and the remaining rows
    /// are still checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contract))]
    public void Scripts_reach_exactly_the_listed_members(Type type, string[] expected)
    {
        // Visibility needs its own check: an empty row, such as the one for SplashWnd, could match
        // an empty member list without proving that scripts can see the type.
        Assert.True(ScriptVisibility.IsVisible(type), $"{type.FullName} must be visible to scripts");
        // Only the direct parent is asked, and a parent of object counts as none. The subtraction
        // goes by name, so an override, an overload or a ".ctor" whose name the parent also
        // reports is dropped from the child's names and must not be listed in its row.
        var inherited = type.BaseType is { } parent && parent != typeof(object) ? ScriptSurface.Members(parent).Select(m => m.Name).ToHashSet() : [];
        // Distinct folds overloads into one name. The ordinal sort does not depend on the culture:
        // capitals come first, then the underscore, then small letters, as in UnloadAsset,
        // _EditorLoadAssetSync, m_FightBG.
        var members = ScriptSurface.Members(type).Select(m => m.Name).Where(name => !inherited.Contains(name)).Distinct().Order(StringComparer.Ordinal);

        // The row is sorted in the same way, so its written order does not matter. A name written
        // twice would fail, because the other side has no duplicates.
        Assert.Equal(expected.Order(StringComparer.Ordinal), members);
    }

    /// <summary>The UI toolkit is visible whole; this pins which of its types that is, so none appears or vanishes unseen.</summary>
    [Fact]
    public void Scripts_reach_exactly_the_listed_UI_toolkit_types()
    {
        // Unlike the contract rows, this list is compared in its written order, since neither side
        // is sorted here. A new type must go in at the place where ScriptSurface.Types yields it.
        string[] expected =
        [
            "DestroyMethod", "PackageItem", "TextAlign", "UiAudioClip", "UiButton", "UiChildDescription", "UiChildKind",
            "UiComponent", "UiDrawCommand", "UiDrawKind", "UiDrawList", "UiEventListener", "UiFrameDescription", "UiGraph",
            "UiImage", "UiItemDescription", "UiItemType", "UiLoader", "UiMovieClip", "UiObject", "UiObjectFactory",
            "UiPackage", "UiPackageCodec", "UiPackageDescription", "UiPackageFormatException", "UiProgressBar", "UiRect",
            "UiResourceLoader", "UiRichTextField", "UiRoot", "UiTextField", "UiTexture", "UiWindow",
        ];
        // UiPackage stands for its whole assembly; a type that moves to another assembly drops out
        // of the reached list and fails the test.
        var toolkit = typeof(UiPackage).Assembly;

        // ScriptName yields the name with its namespace, which is why the expected names get the
        // "Tarn.UI." prefix before the comparison.
        var reached = ScriptSurface.Types().Where(type => type.Assembly == toolkit).Select(ScriptSurface.ScriptName);

        Assert.Equal(expected.Select(name => "Tarn.UI." + name), reached);
    }

    [Fact]
    public void A_member_that_is_not_listed_cannot_be_reached_from_lua()
    {
        using var env = new LuaEnv();

        // IdOf is absent from the GameEvent row above. Looking for the name in the message ties
        // the failure to this member and not to some other script error.
        var error = Assert.Throws<LuaScriptException>(() => env.DoString("return CS.Game.GameEvent.IdOf(nil)"));

        Assert.Contains("IdOf", error.Message);
    }
}
