// Map and movement: the block-streamed world map with its navigation queries, the area map that owns it and routes
// taps, looping scenery, the walkers that move actors over the navigation mesh, build masks and the follow camera.
// Relies on the engine's scene objects, cameras, input, navigation and ray casts, on ResMgr for every template, and
// on the UI root's size for the camera's clamping.

using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using Tarn.Scripting;
using Tarn.UI;

namespace Game;

/// <summary>
/// Streams the blocks of a map cut into a grid around the follower: the blocks of a window centred on the block under
/// the follower are loaded, those the window left are unloaded one per recomputation, and the main camera is kept over
/// the follower inside the map's bounds. Sizes are in map units; the map node's x scale turns them into world units.
/// </summary>
public sealed class Map : Behaviour
{
    private const string BlockPathFormat = "Map/{0}/Blocks/{0}_{1}.prefab";
    private const string FailedToLoadBlock = "[Map] Failed to load block from path: ";
    private const float PortraitRatio = 0.5625f;
    private const float BlockParentHeight = -0.99f;
    private const int NoCentre = -9999;
    private const int EndOfWindow = -1;
    private const int MaskArea = 16;
    private const float MaskSampleDistance = 10f;
    private const float PathSampleDistance = 100f;

    [ScriptVisible] public int m_ResId;
    [ScriptVisible] public Vector3 m_BlockSize;
    [ScriptVisible] public Vector3 m_Size;
    [ScriptVisible] public int m_MapRowCnt;
    [ScriptVisible] public int m_MapColCnt;
    [ScriptVisible] public MaskData? m_MaskData;

    private Transform? _Follower;
    private readonly Dictionary<int, GameObject> m_BlockDict = new();
    private readonly Dictionary<int, ObjectTemplate> m_Prefab = new();
    // Insertion order makes the oldest pending block the next one unloaded.
    private readonly OrderedDictionary<int, int> m_RemoveBlockDict = new();

    [ScriptVisible] public float m_FollowSpeed = 0.5f;

    private int m_CenterIndex;
    private int m_OldCenterIndex = NoCentre;
    private MapBlock?[] m_MapBlockList = [];
    private int m_SrceenColCnt;
    private int m_SrceenRowCnt;
    private int[] m_HandleList = [];
    private int[] m_OldHandleList = [];
    private Transform? m_BlockParent;
    private static NavMeshDataInstance s_LastNavInstance;

    private readonly ResLoadBackFunc _onBlockLoaded;
    private bool _streaming;

    public Map() => _onBlockLoaded = OnBlockLoaded;

    /// <summary>The followed actor; setting a live one places the camera over it at once.</summary>
    [ScriptVisible]
    public Transform? m_Follower
    {
        get => _Follower;
        set
        {
            _Follower = value;
            if (value.IsAlive()) PlaceCamera(value!);
        }
    }

    [ScriptVisible]
    public float m_Scale => transform.localScale.X;

    [ScriptVisible]
    public Vector3 GetSize() => m_Size * m_Scale;

    /// <summary>True when the navigation mesh under the actor is the masked area (area 4 alone) and nothing else.</summary>
    [ScriptVisible]
    public bool IsInMask(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var p = transform.position;
        return NavMesh.SamplePosition(new Vector3(p.X, -1f, p.Z), out var hit, MaskSampleDistance, NavMesh.AllAreas) && hit.mask == MaskArea;
    }

    /// <summary>The corners of a path between the mesh points nearest the two ground points, or null when there is none.</summary>
    [ScriptVisible]
    public Vector3[]? CalPath(float startx, float startz, float endx, float endz)
    {
        if (!NavMesh.SamplePosition(new Vector3(endx, 0f, endz), out var end, PathSampleDistance, NavMesh.AllAreas)) return null;
        if (!NavMesh.SamplePosition(new Vector3(startx, end.position.Y, startz), out var start, PathSampleDistance, NavMesh.AllAreas)) return null;
        var path = new NavMeshPath();
        return NavMesh.CalculatePath(start.position, end.position, NavMesh.AllAreas, path) ? path.corners : null;
    }

    /// <summary>
    /// The drawing queue at the actor's place; with a width, the smaller of the queues at its left and right edges,
    /// so a wide actor is drawn behind a building that either edge is behind.
    /// </summary>
    [ScriptVisible]
    public int GetMaskQueue(Transform transform, float w)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var masks = m_MaskData;
        if (masks is null) return MaskData.FrontQueue;
        var p = transform.position;
        if (!(w > 0f)) return masks.GetQueue(p.X, p.Z);
        return Math.Min(masks.GetQueue(p.X + w * 0.5f, p.Z), masks.GetQueue(p.X - w * 0.5f, p.Z));
    }

    /// <summary>Replaces the navigation data the last call installed with this data; one map's data at a time.</summary>
    [ScriptVisible]
    public static void ResetNavData(NavMeshData data)
    {
        NavMesh.RemoveNavMeshData(s_LastNavInstance);
        s_LastNavInstance = NavMesh.AddNavMeshData(data);
    }

    /// <summary>
    /// A block template arrived: it is placed at its block's centre, replacing an earlier copy of the same block.
    /// It does not look at the block's slot, so a late arrival for a block already unloaded stays until replaced.
    /// </summary>
    [ScriptVisible]
    public void OnBlockLoaded(object? data, string path, object? obj)
    {
        if (!this.IsAlive())
        {
            // Nobody else holds this reference any more.
            ResMgr.Instance?.UnloadAsset(obj);
            return;
        }
        if (obj is not ObjectTemplate template)
        {
            Debug.LogError(FailedToLoadBlock + path);
            return;
        }
        if (!TryBlockIndex(data, out int k) || (uint)k >= (uint)m_MapBlockList.Length || m_BlockParent is null)
        {
            ResMgr.Instance?.UnloadAsset(obj);
            return;
        }
        var block = Instantiate(template, m_BlockParent);
        block.transform.position = Index2WorldPos(k);
        if (m_BlockDict.Remove(k, out var previous)) Destroy(previous);
        m_BlockDict[k] = block;
        if (m_Prefab.Remove(k, out var previousTemplate)) ResMgr.Instance?.UnloadAsset(previousTemplate);
        m_Prefab[k] = template;
    }

    /// <summary>Gives back every block and its template and the navigation data; a disposed map is not used again.</summary>
    [ScriptVisible]
    public void Dispose()
    {
        GiveBackTemplates();
        m_Follower = null;
        m_MaskData = null;
        NavMesh.RemoveNavMeshData(s_LastNavInstance);
        s_LastNavInstance = default;
        foreach (var block in m_BlockDict.Values) Destroy(block);
        m_BlockDict.Clear();
        m_RemoveBlockDict.Clear();
    }

    /// <summary>The current window's block indices in row-major order, for tests.</summary>
    internal ReadOnlySpan<int> WindowIndices => m_HandleList.AsSpan(0, Math.Max(0, Array.IndexOf(m_HandleList, EndOfWindow)));

    internal (int Columns, int Rows) WindowSize => (m_SrceenColCnt, m_SrceenRowCnt);

    internal int WindowArrayLength => m_HandleList.Length;

    internal IEnumerable<int> PendingBlocks => m_RemoveBlockDict.Keys;

    internal IEnumerable<int> RequestedBlocks
    {
        get
        {
            for (int i = 0; i < m_MapBlockList.Length; i++)
                if (m_MapBlockList[i] is not null) yield return i;
        }
    }

    internal IReadOnlyDictionary<int, GameObject> Blocks => m_BlockDict;

    protected override void Start()
    {
        if (m_MapRowCnt <= 0 || m_MapColCnt <= 0 || !(m_BlockSize.X * m_Scale > 0f) || !(m_BlockSize.Z * m_Scale > 0f))
        {
            Debug.LogError($"[Map] {name}: the grid needs positive row and column counts and block sizes; nothing is streamed.");
            return;
        }
        float h = Util.MainCamera.orthographicSize;
        m_SrceenColCnt = OddAndLarger((int)MathF.Ceiling(2f * h * Screen.width / Screen.height / (m_BlockSize.X * m_Scale)));
        m_SrceenRowCnt = OddAndLarger((int)MathF.Ceiling(2f * h / (m_BlockSize.Z * m_Scale)));
        m_HandleList = new int[m_SrceenColCnt * m_SrceenRowCnt + 1];
        m_OldHandleList = new int[m_HandleList.Length];
        m_OldHandleList[0] = EndOfWindow;
        m_MapBlockList = new MapBlock?[m_MapRowCnt * m_MapColCnt];
        var blockNode = new GameObject("blocknode");
        blockNode.transform.localPosition = new Vector3(0f, BlockParentHeight, 0f);
        blockNode.transform.SetParent(transform, worldPositionStays: false);
        m_BlockParent = blockNode.transform;
        _streaming = true;
    }

    protected override void Update()
    {
        if (!_streaming || !_Follower.IsAlive()) return;
        m_CenterIndex = WorldPos2Index(_Follower!.position);
        if (m_MapBlockList[m_CenterIndex] is { m_ScreenDone: true }) return;
        HandleList();
        UnloadOnePendingBlock();
        RequestWindow();
        if (m_MapBlockList[m_CenterIndex] is { } centre) centre.m_ScreenDone = true;
    }

    protected override void LateUpdate()
    {
        if (_Follower.IsAlive()) PlaceCamera(_Follower!);
    }

    // A map replaced by the next one is destroyed without Dispose; its templates' references are still its own.
    protected override void OnDestroy() => GiveBackTemplates();

    private void GiveBackTemplates()
    {
        foreach (var template in m_Prefab.Values) ResMgr.Instance?.UnloadAsset(template);
        m_Prefab.Clear();
    }

    /// <summary>2 becomes 3 and 3 becomes 5: the window always has a middle block and at least one block of margin.</summary>
    private static int OddAndLarger(int count) => count % 2 == 0 ? count + 1 : count + 2;

    private int WorldPos2Index(Vector3 position)
    {
        int col = (int)MathF.Floor(position.X / (m_BlockSize.X * m_Scale));
        int row = (int)MathF.Floor(position.Z / (m_BlockSize.Z * m_Scale));
        return Math.Clamp(col + row * m_MapColCnt, 0, m_MapRowCnt * m_MapColCnt - 1);
    }

    private Vector3 Index2WorldPos(int index)
    {
        int row = index / m_MapColCnt, col = index % m_MapColCnt;
        return new Vector3(m_BlockSize.X * m_Scale * (col + 0.5f), m_BlockParent!.position.Y, (row + 0.5f) * m_BlockSize.Z * m_Scale);
    }

    /// <summary>Recomputes the window around the centre and schedules the blocks that left it.</summary>
    private void HandleList()
    {
        var (firstRow, lastRow, firstCol, lastCol) = WindowBounds(m_CenterIndex);
        int n = 0;
        for (int row = firstRow; row <= lastRow; row++)
        {
            for (int col = firstCol; col <= lastCol; col++)
            {
                int index = col + row * m_MapColCnt;
                m_HandleList[n++] = index;
                m_RemoveBlockDict.Remove(index);
            }
        }
        m_HandleList[n] = EndOfWindow;
        for (int i = 0; m_OldHandleList[i] != EndOfWindow; i++)
        {
            int index = m_OldHandleList[i];
            int row = index / m_MapColCnt, col = index % m_MapColCnt;
            bool inWindow = row >= firstRow && row <= lastRow && col >= firstCol && col <= lastCol;
            if (!inWindow) m_RemoveBlockDict[index] = m_OldCenterIndex;
        }
        m_OldCenterIndex = m_CenterIndex;
        Array.Copy(m_HandleList, m_OldHandleList, m_HandleList.Length);
    }

    /// <summary>The window's rows and columns around a centre block, clipped at the map's edges, never shifted.</summary>
    private (int FirstRow, int LastRow, int FirstCol, int LastCol) WindowBounds(int centre)
    {
        int cr = centre / m_MapColCnt, cc = centre % m_MapColCnt;
        int hr = m_SrceenRowCnt / 2, hc = m_SrceenColCnt / 2;
        return (Math.Max(cr - hr, 0), Math.Min(cr + hr, m_MapRowCnt - 1), Math.Max(cc - hc, 0), Math.Min(cc + hc, m_MapColCnt - 1));
    }

    /// <summary>Unloads the oldest pending block; the rest wait for later recomputations.</summary>
    private void UnloadOnePendingBlock()
    {
        if (m_RemoveBlockDict.Count == 0) return;
        var (k, scheduledBy) = m_RemoveBlockDict.GetAt(0);
        if (m_BlockDict.Remove(k, out var block)) Destroy(block);
        if (m_Prefab.Remove(k, out var template)) ResMgr.Instance?.UnloadAsset(template);
        // The centre that scheduled k no longer has its whole window.
        if ((uint)scheduledBy < (uint)m_MapBlockList.Length && m_MapBlockList[scheduledBy] is { } owner) owner.m_ScreenDone = false;
        m_MapBlockList[k] = null;
        m_RemoveBlockDict.RemoveAt(0);
    }

    /// <summary>Requests every block of the window whose slot is empty; loaded and loading blocks are not asked twice.</summary>
    private void RequestWindow()
    {
        for (int i = 0; m_HandleList[i] != EndOfWindow; i++)
        {
            int index = m_HandleList[i];
            if (m_MapBlockList[index] is not null) continue;
            m_MapBlockList[index] = new MapBlock();
            var path = string.Format(CultureInfo.InvariantCulture, BlockPathFormat, m_ResId, index);
            if (ResMgr.Instance is { } resMgr) resMgr.LoadAssetWithType<ObjectTemplate>(path, _onBlockLoaded, index);
            else Debug.LogError(FailedToLoadBlock + path);
        }
    }

    private void PlaceCamera(Transform follower)
    {
        var camera = Util.MainCamera.transform;
        var (x, z) = CalCameraXZ(follower.position);
        camera.position = new Vector3(x, camera.position.Y, z);
    }

    /// <summary>
    /// Where the camera goes over a follower: on it, but never showing past the map's edges. Only a 9:16 portrait
    /// area of a wider UI root counts as the view's width; a map smaller than the view keeps its left (x = 0) and far
    /// (z = size − h) placement.
    /// </summary>
    private (float X, float Z) CalCameraXZ(Vector3 position)
    {
        float h = Util.MainCamera.orthographicSize;
        float sw = Screen.width, sh = Screen.height;
        var (wu, hu) = UiRootSize();
        float extra = wu / hu <= PortraitRatio ? 0f : (wu - PortraitRatio * hu) * sw / wu;
        float hw = h * (sw - extra) / sh;
        float sx = m_Size.X * m_Scale, sz = m_Size.Z * m_Scale;
        return (Clamped(position.X, hw, sx, whenSmaller: 0f), Clamped(position.Z, h, sz, whenSmaller: sz - h));
    }

    private static float Clamped(float value, float half, float size, float whenSmaller)
    {
        if (!(size > 2f * half)) return whenSmaller;
        if (value - half < 0f) return half;
        if (value + half > size) return size - half;
        return value;
    }

    private static (float Width, float Height) UiRootSize()
    {
        var root = UiRoot.inst;
        return (root.viewWidth, root.viewHeight);
    }

    private static bool TryBlockIndex(object? data, out int index)
    {
        switch (data)
        {
            case int i:
                index = i;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                index = (int)l;
                return true;
            default:
                index = 0;
                return false;
        }
    }

    /// <summary>One block's slot: filled when the block is requested, emptied when it is unloaded.</summary>
    public sealed class MapBlock
    {
        /// <summary>Set when this block was the centre and its whole window was requested.</summary>
        public bool m_ScreenDone;

        /// <summary>Held for the scripts; the map never writes it.</summary>
        [ScriptVisible] public int m_Index;

        [ScriptVisible]
        public MapBlock()
        {
        }
    }

    /// <summary>Forgets the navigation data instance last added, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset() => s_LastNavInstance = default;
}
