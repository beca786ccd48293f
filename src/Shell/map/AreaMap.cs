using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The single, long-lived owner of the area map. The scripts name a map template; it loads the template and the
/// "NavMesh.asset" beside it, puts the map in place of the previous one, installs the navigation data and hands the
/// map its follower. It turns taps on the map into script callbacks: the ground point under the pointer on the main
/// camera's near plane, and every collider the tap's ray hits.
/// </summary>
public sealed class AreaMap : Behaviour
{
    private const string FailedToLoadPrefab = "[AreaMap] Failed to load prefab from path: ";
    private const string FailedToLoadNavMesh = "[AreaMap] Failed to load NavMesh from path: ";
    private const string NavMeshFileName = "NavMesh.asset";
    private static readonly Vector3 s_mapPosition = new(0f, -5f, 0f);

    private GameObject? m_Map;
    private string m_sMapPath = string.Empty;
    private ObjectTemplate? m_pPrefab;
    private NavMeshData? m_NavMeshData;
    private Map? m_mapComp;
    private readonly ResLoadBackFunc _onResLoaded;
    private readonly ResLoadBackFunc _onNavMeshLoaded;

    public AreaMap()
    {
        _onResLoaded = OnResLoaded;
        _onNavMeshLoaded = OnNavMeshLoaded;
    }

    /// <summary>The one live area map.</summary>
    [ScriptVisible] public static AreaMap? Instance { get; private set; }

    /// <summary>Called each time a new map object has been created.</summary>
    [ScriptVisible] public ResetMapCallBackFunc? m_ResetMapFunc;

    /// <summary>A tap on the map that hit nothing.</summary>
    [ScriptVisible] public MapClickCallBackFunc? m_ClickMap;

    /// <summary>A tap on the map whose ray hit something.</summary>
    [ScriptVisible] public MapClickObjsCallBackFunc? m_ClickMapObjs;

    /// <summary>The audio source on the map object's root, or null.</summary>
    [ScriptVisible] public AudioSource? m_Audio { get; private set; }

    /// <summary>
    /// Loads the map template at the path, unless it is the current one. The previous map keeps showing until the
    /// new template arrives; a load still in flight is not cancelled, so the last arrival wins.
    /// </summary>
    [ScriptVisible]
    public void SetMapPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path == m_sMapPath) return;
        m_sMapPath = path;
        GiveBack(ref m_pPrefab);
        Load<ObjectTemplate>(path, _onResLoaded, FailedToLoadPrefab);
    }

    /// <summary>Hands the map its follower, which also places the camera over it at once.</summary>
    [ScriptVisible]
    public void SetControllerTarget(Transform? target)
    {
        if (m_mapComp.IsAlive()) m_mapComp!.m_Follower = target;
    }

    /// <summary>Removes the map with its blocks and navigation data and gives its assets back; the same path loads again.</summary>
    [ScriptVisible]
    public void MapDestroy()
    {
        if (m_Map.IsAlive()) Destroy(m_Map);
        m_Map = null;
        m_sMapPath = string.Empty;
        m_mapComp?.Dispose();
        m_mapComp = null;
        m_Audio = null;
        GiveBack(ref m_pPrefab);
        GiveBack(ref m_NavMeshData);
    }

    /// <summary>Hides the whole map, which also pauses its streaming.</summary>
    [ScriptVisible]
    public void DeactivateMapNode()
    {
        if (m_Map.IsAlive()) m_Map!.SetActive(false);
    }

    [ScriptVisible]
    public void ActivateMapNode()
    {
        if (m_Map.IsAlive()) m_Map!.SetActive(true);
    }

    /// <summary>The map's drawing queue at the actor's place; 0 without a map.</summary>
    [ScriptVisible]
    public int GetMaskQueue(Transform transform, float width) =>
        m_Map.IsAlive() && m_mapComp.IsAlive() ? m_mapComp!.GetMaskQueue(transform, width) : 0;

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
        MapDestroy();
        m_ResetMapFunc = null;
        m_ClickMap = null;
        m_ClickMapObjs = null;
    }

    /// <summary>Forgets the recorded map, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset() => Instance = null;

    /// <summary>
    /// A map template arrived: it replaces the map object, the navigation data beside it is requested, and the
    /// scripts hear of the new map before that data is in.
    /// </summary>
    private void OnResLoaded(object? data, string path, object? obj)
    {
        if (!Arrived(obj, path, FailedToLoadPrefab, out ObjectTemplate? template)) return;
        Hold(ref m_pPrefab, template);
        if (m_Map.IsAlive()) Destroy(m_Map);
        m_Map = Instantiate(template);
        m_Map.transform.position = s_mapPosition;
        m_mapComp = m_Map.GetComponent<Map>();
        m_Audio = m_Map.GetComponent<AudioSource>();
        Load<NavMeshData>(NavMeshPathBeside(m_sMapPath), _onNavMeshLoaded, FailedToLoadNavMesh);
        m_ResetMapFunc?.Invoke();
    }

    /// <summary>The navigation data arrived and replaces whatever data was installed before.</summary>
    private void OnNavMeshLoaded(object? data, string path, object? obj)
    {
        if (!Arrived(obj, path, FailedToLoadNavMesh, out NavMeshData? navMesh)) return;
        Hold(ref m_NavMeshData, navMesh);
        Map.ResetNavData(navMesh);
    }

    /// <summary>
    /// The asset a load delivered, or false: a missing one is logged, and one arriving after this area map is gone
    /// is given back, since nothing will hold it.
    /// </summary>
    private bool Arrived<T>(object? obj, string path, string failure, [NotNullWhen(true)] out T? asset) where T : Tarn.Engine.Object
    {
        asset = obj as T;
        if (asset is null)
        {
            Debug.LogError(failure + path);
            return false;
        }
        if (this.IsAlive()) return true;
        ResMgr.Instance?.UnloadAsset(asset);
        return false;
    }

    /// <summary>Keeps the asset's reference; loads in flight both arrive, so an earlier one held is given back, not dropped.</summary>
    private static void Hold<T>(ref T? held, T asset) where T : Tarn.Engine.Object
    {
        if (held != asset) GiveBack(ref held);
        held = asset;
    }

    /// <summary>A/B/C gives A/B/NavMesh.asset; a path without "/" gives NavMesh.asset.</summary>
    internal static string NavMeshPathBeside(string templatePath) => templatePath[..(templatePath.LastIndexOf('/') + 1)] + NavMeshFileName;

    private void Load<T>(string path, ResLoadBackFunc callback, string failure) where T : class
    {
        if (ResMgr.Instance is { } resMgr) resMgr.LoadAssetWithType<T>(path, callback, this);
        else Debug.LogError(failure + path);
    }

    private static void GiveBack<T>(ref T? asset) where T : Tarn.Engine.Object
    {
        if (asset.IsAlive()) ResMgr.Instance?.UnloadAsset(asset);
        asset = null;
    }
}
