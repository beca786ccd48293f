using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Loops scenery tiles along their local z forever: each frame every tile moves by the speed, and a tile that reaches
/// the far end is put one tile length behind the nearest one. Since the nearest tile moves first, a wrapped tile lands
/// behind its already moved position, so tiles laid edge to edge stay gapless. A negative speed never wraps.
/// </summary>
public sealed class CircleMap : Behaviour
{
    private static readonly IComparer<GameObject> s_byLocalZ = Comparer<GameObject>.Create(CompareLocalZ);

    [ScriptVisible] public float m_SizeZ;
    [ScriptVisible] public float m_Speed;
    [ScriptVisible] public GameObject? m_Sky;
    [ScriptVisible] public GameObject[] m_Warters = [];
    [ScriptVisible] public Camera? m_Camera;
    private float m_MaxZ;
    private GameObject? m_TheFirst;
    [ScriptVisible] public bool m_bStop;

    /// <summary>The audio source on this object, found on the first frame.</summary>
    [ScriptVisible]
    public AudioSource? m_Audio { get; private set; }

    /// <summary>Held for the scripts; it changes nothing.</summary>
    [ScriptVisible]
    public void SetCameraScalePosZ(float scale)
    {
    }

    protected override void Start()
    {
        Array.Sort(m_Warters, s_byLocalZ);
        if (m_Warters.Length > 0)
        {
            m_MaxZ = m_Warters[^1].transform.localPosition.Z;
            m_TheFirst = m_Warters[0];
        }
        m_Audio = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (m_bStop || m_TheFirst is null) return;
        float dz = Time.deltaTime * m_Speed;
        bool wrapped = false;
        foreach (var tile in m_Warters)
        {
            var node = tile.transform;
            var position = node.localPosition;
            float z = position.Z + dz;
            if (z >= m_MaxZ)
            {
                z = m_TheFirst.transform.localPosition.Z - Length(node);
                m_TheFirst = tile;
                wrapped = true;
            }
            node.localPosition = position with { Z = z };
        }
        if (wrapped) Array.Sort(m_Warters, s_byLocalZ);
    }

    private static float Length(Transform tile) => ((tile as RectTransform)?.sizeDelta.Y ?? 0f) * tile.localScale.Z;

    // Truncated to whole units, as the authored layouts expect: tiles less than one unit apart count as level.
    private static int CompareLocalZ(GameObject a, GameObject b) => (int)(a.transform.localPosition.Z - b.transform.localPosition.Z);
}
