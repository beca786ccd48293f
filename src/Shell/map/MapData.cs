using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>Authored per-map data for the scripts, by key: a navigation mesh and a Lua text each. The map never reads it.</summary>
public sealed class MapData : Behaviour
{
    [ScriptVisible] public Data[] m_Data = [];

    /// <summary>One keyed entry of a map's authored data.</summary>
    [Serializable]
    public sealed class Data
    {
        [ScriptVisible] public int m_Key;
        [ScriptVisible] public NavMeshData? m_NavMeshData;
        [ScriptVisible] public TextAsset? m_LuaData;
    }
}
