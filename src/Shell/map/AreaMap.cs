using System.Globalization;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The single, long-lived owner of the area map. It turns taps on the map into script callbacks: the ground point
/// under the pointer on the main camera's near plane, and every collider the tap's ray hits.
/// </summary>
public sealed class AreaMap : Behaviour
{
    /// <summary>The one live area map.</summary>
    [ScriptVisible] public static AreaMap? Instance { get; private set; }

    /// <summary>A tap on the map that hit nothing.</summary>
    [ScriptVisible] public MapClickCallBackFunc? m_ClickMap;

    /// <summary>A tap on the map whose ray hit something.</summary>
    [ScriptVisible] public MapClickObjsCallBackFunc? m_ClickMapObjs;

    /// <summary>
    /// In a frame where the primary button went down, with both callbacks set: calls <see cref="m_ClickMapObjs"/>
    /// with every collider hit along the main camera's ray through the pointer (up to the camera's height in its
    /// parent), or else <see cref="m_ClickMap"/>, each with the near-plane point's x and z.
    /// </summary>
    [ScriptVisible]
    public void DispatchMapTouch()
    {
        if (!Input.GetMouseButtonDown(0) || m_ClickMap is null || m_ClickMapObjs is null) return;
        var camera = Camera.main;
        if (camera is null) return;
        var pointer = Input.mousePosition;
        var ground = camera.ScreenToWorldPoint(pointer with { Z = camera.nearClipPlane });
        var hits = Physics.RaycastAll(camera.ScreenPointToRay(pointer), camera.transform.localPosition.Y, Physics.AllLayers);
        // The scripts read the numbers back with tonumber, which knows no decimal comma.
        string x = ground.X.ToString(CultureInfo.InvariantCulture), y = ground.Z.ToString(CultureInfo.InvariantCulture);
        if (hits.Length > 0) m_ClickMapObjs(x, y, hits);
        else m_ClickMap(x, y);
    }

    protected override void Awake()
    {
        if (!Instance.IsAlive())
        {
            Instance = this;
            DontDestroyOnLoad(gameObject);
            return;
        }
        if (Instance != this) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        m_ClickMap = null;
        m_ClickMapObjs = null;
    }

    /// <summary>Forgets the recorded map, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset() => Instance = null;
}
