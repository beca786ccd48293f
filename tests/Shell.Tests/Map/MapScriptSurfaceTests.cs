/*
 * Pins the member names that scripts can reach on the map classes. Contract pairs each type with
 * its names, and the theory compares them with what ScriptSurface reports, less the names its base
 * type already offers. An extra name fails as surely as a missing one, so a change to a type's
 * visible members needs the matching change here.
 */
using Game;
using Tarn.Scripting;

namespace Tarn.Shell.Tests.Map;

/// <summary>What the scripts can reach of the map classes, member by member (nested types count as members).</summary>
public class MapScriptSurfaceTests
{
    /// <summary>
    /// The order within a row is free because both sides are sorted before comparing, but a name
    /// must be listed once even when it has overloads.
    /// </summary>
    public static TheoryData<Type, string[]> Contract() => new()
    {
        { typeof(Game.Map), ["CalPath", "Dispose", "GetMaskQueue", "GetSize", "IsInMask", "MapBlock", "OnBlockLoaded", "ResetNavData", "m_BlockSize", "m_FollowSpeed", "m_Follower", "m_MapColCnt", "m_MapRowCnt", "m_MaskData", "m_ResId", "m_Scale", "m_Size"] },
        { typeof(Game.Map.MapBlock), [".ctor", "m_Index"] },
        { typeof(MapData), ["Data", "m_Data"] },
        { typeof(MapData.Data), ["m_Key", "m_LuaData", "m_NavMeshData"] },
        { typeof(MapWalker), ["MAX_CORNERS", "Move", "SetFollowTarget", "SetMoveAni", "SetMoveSpeed", "SetMoveTime", "StopFollowing", "StopPath", "Warp2Pos", "isFight", "m_FollowTarget", "m_Following", "m_IsMoving", "m_IsPathing", "m_MapNode", "m_MoveSpeed", "m_fMoveTime", "m_onMoveCallback", "s_VectorCaches", "startNavPathing"] },
        { typeof(AreaMap), ["ActivateMapNode", "DeactivateMapNode", "DispatchMapTouch", "GetMaskQueue", "Instance", "MapDestroy", "SetControllerTarget", "SetMapPath", "m_Audio", "m_ClickMap", "m_ClickMapObjs", "m_ResetMapFunc"] },
        { typeof(CircleMap), ["SetCameraScalePosZ", "m_Audio", "m_Camera", "m_Sky", "m_SizeZ", "m_Speed", "m_Warters", "m_bStop"] },
        { typeof(CameraController), ["DistanceMax", "DistanceMin", "IsAutoLimit", "SetCameraType", "ZoomIntensity", "getCamera", "target", "xMaxLimit", "xMinLimit", "xSpeed", "yMaxLimit", "yMinLimit", "ySpeed"] },
    };

    [Theory]
    [MemberData(nameof(Contract))]
    public void Scripts_reach_exactly_the_listed_members(Type type, string[] expected)
    {
        Assert.True(ScriptVisibility.IsVisible(type), $"{type.FullName} must be visible to scripts");
        // A type that derives directly from object has nothing subtracted. For the others, a
        // member that redeclares a base member's name is dropped too, since the filter sees names
        // only.
        var inherited = type.BaseType is { } parent && parent != typeof(object) ? ScriptSurface.Members(parent).Select(m => m.Name).ToHashSet() : [];
        // Distinct folds overloads into one entry, and ordinal sorting keeps the result
        // independent of the machine's culture.
        var members = ScriptSurface.Members(type).Select(m => m.Name).Where(name => !inherited.Contains(name)).Distinct().Order(StringComparer.Ordinal);

        Assert.Equal(expected.Order(StringComparer.Ordinal), members);
    }
}
