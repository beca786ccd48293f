// Build masks: polylines along the front base of buildings on the ground plane that give buildings and actors
// their drawing order. While authoring, masks are numbered from back to front and baked into MaskData, which the
// map keeps and asks at run time. Relies on the engine's scene objects and transforms only.

using System.Numerics;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// One building's mask: its own world position followed by its direct children's world positions, left to right.
/// Only segments along which x increases count.
/// </summary>
public sealed class BuildMask : Behaviour
{
    private const int FirstQueue = 2000;
    private const int QueueStep = 2;
    private const float MinVertexStep = 0.01f;

    /// <summary>Every enabled mask, in the order in which they were enabled.</summary>
    [ScriptVisible] public static List<BuildMask> s_List = new();

    [ScriptVisible] public int m_Queue;

    /// <summary>A mask while <see cref="SortQueue"/> numbers them, with the masks behind and in front of it.</summary>
    public sealed class MaskNode
    {
        public BuildMask m_BuildMask;
        public List<MaskNode> m_NextNodes = new();
        public List<MaskNode> m_PreNodes = new();
        public bool m_Marked;

        public MaskNode(BuildMask mask)
        {
            m_BuildMask = mask;
        }
    }

    /// <summary>
    /// Whether the point's x falls within a segment of this mask (both ends included; the first such segment is
    /// used), the point of the line at that x in hit, and in up whether the point is on or behind the line.
    /// </summary>
    [ScriptVisible]
    public bool Contains(Vector3 point, out Vector3 hit, out bool up)
    {
        up = false;
        hit = Vector3.Zero;
        var a = transform.position;
        for (int i = 0; i < transform.childCount; i++)
        {
            var f = transform.GetChild(i).position;
            if (point.X >= a.X && point.X <= f.X && f.X - a.X > 0f)
            {
                float t = Math.Clamp((point.X - a.X) / (f.X - a.X), 0f, 1f);
                hit = a + (f - a) * t;
                up = point.Z >= hit.Z;
                return true;
            }
            a = f;
        }
        return false;
    }

    /// <summary>Numbers every mask of <see cref="s_List"/> from the back (2002) to the front, two apart.
    /// Masks caught in a cycle keep their previous numbers.</summary>
    [ScriptVisible]
    public static void SortQueue()
    {
        var nodes = s_List.Select(mask => new MaskNode(mask)).ToList();
        for (int i = 0; i < nodes.Count; i++)
            for (int j = i + 1; j < nodes.Count; j++)
                Relate(nodes[i], nodes[j]);
        int queue = FirstQueue;
        var layer = new List<MaskNode>();
        while (true)
        {
            layer.Clear();
            foreach (var node in nodes)
            {
                if (node.m_Marked || node.m_NextNodes.Count > 0) continue;
                node.m_Marked = true;
                layer.Add(node);
            }
            if (layer.Count == 0) return;
            queue += QueueStep;
            foreach (var node in layer)
            {
                node.m_BuildMask.m_Queue = queue;
                foreach (var front in node.m_PreNodes) front.m_NextNodes.Remove(node);
            }
        }
    }

    /// <summary>Of the masks whose line lies in front of the point (the point on or behind it), the one whose line
    /// is nearest the point (largest line z; the earlier one among equals), or null.</summary>
    [ScriptVisible]
    public static BuildMask? SreachBuildMask(Vector3 point)
    {
        BuildMask? best = null;
        float bestZ = float.NegativeInfinity;
        foreach (var mask in s_List)
        {
            if (!mask.Contains(point, out var hit, out bool up) || !up) continue;
            if (best is not null && hit.Z <= bestZ) continue;
            best = mask;
            bestZ = hit.Z;
        }
        return best;
    }

    /// <summary>Numbers the masks, then bakes every segment of every mask (in list and polyline order) with its
    /// mask's number minus one.</summary>
    [ScriptVisible]
    public static MaskData CreateData()
    {
        SortQueue();
        var starts = new List<Vector2>();
        var ends = new List<Vector2>();
        var queues = new List<int>();
        foreach (var mask in s_List)
        {
            var a = mask.transform.position;
            for (int i = 0; i < mask.transform.childCount; i++)
            {
                var f = mask.transform.GetChild(i).position;
                starts.Add(new Vector2(a.X, a.Z));
                ends.Add(new Vector2(f.X, f.Z));
                queues.Add(mask.m_Queue - 1);
                a = f;
            }
        }
        return new MaskData { m_Start = starts.ToArray(), m_End = ends.ToArray(), m_Queue = queues.ToArray() };
    }

    /// <summary>Editor drawing aid. Outside the editor it does nothing; in the editor it keeps the polyline's x
    /// strictly increasing by moving a vertex that is not at least 0.01 right of the one before it.</summary>
    public void OnDrawGizmos()
    {
        if (!Application.isEditor) return;
        float previousX = transform.position.X;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            var p = child.position;
            if (p.X < previousX + MinVertexStep) child.position = p = new Vector3(previousX + MinVertexStep, 0f, p.Z);
            previousX = p.X;
        }
    }

    protected override void OnEnable() => s_List.Add(this);

    protected override void OnDisable() => s_List.Remove(this);

    /// <summary>
    /// A mask placed under another mask extends it: its vertices move, in order and where they are, to the end of
    /// the parent's, and this component goes at once. Runs every frame; the content builder runs it before baking.
    /// </summary>
    public void MergeIntoParentMask()
    {
        var parent = transform.parent;
        if (parent is null || parent.GetComponent<BuildMask>() is null) return;
        while (transform.childCount > 0) transform.GetChild(0).SetParent(parent, worldPositionStays: true);
        DestroyImmediate(this);
    }

    protected override void Update() => MergeIntoParentMask();

    private static void Relate(MaskNode i, MaskNode j)
    {
        var pj = j.m_BuildMask.transform.position;
        if (i.m_BuildMask.Contains(pj, out _, out bool jBehindI))
        {
            if (jBehindI) Behind(j, front: i);
            else Behind(i, front: j);
            return;
        }
        var pi = i.m_BuildMask.transform.position;
        if (!j.m_BuildMask.Contains(pi, out _, out bool iBehindJ)) return;
        if (iBehindJ) Behind(i, front: j);
        else Behind(j, front: i);
    }

    private static void Behind(MaskNode back, MaskNode front)
    {
        front.m_NextNodes.Add(back);
        back.m_PreNodes.Add(front);
    }
}
