using Tarn.Engine;

namespace Game;

/// <summary>Authored bundle settings kept on a scene object; nothing in the shell reads them.</summary>
public sealed class AssetBundleConfigData : Behaviour
{
    public AssetBundleConfig[] m_Data = [];
    public float m_AbCycle;
    public int m_WinSize;
    public string[] m_AbPermanentList = [];
    public string[] m_AbPreloadList = [];

    /// <summary>Which bundle an asset path goes into.</summary>
    [Serializable]
    public sealed class AssetBundleConfig
    {
        public string m_AssetPath = string.Empty;
        public string m_AbName = string.Empty;
    }
}
