/*
 * Finds the colliders a ray may hit without testing each one: Build sorts them into a binary tree
 * of boxes, Refit renews the boxes, and Query walks down from node 0, skipping subtrees the ray
 * misses. Nodes live in parallel arrays indexed by node number, and a leaf names a contiguous
 * range of _items. Refit and Query work on the colliders taken by the last Build, so a change to
 * the set needs a new Build. Visitors get candidates in no distance order and do the exact shape
 * test themselves.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A bounding volume hierarchy over the colliders' world bounds: built by median splits along the longest axis
/// when the set of colliders changes, refitted bottom-up when they move. Children always follow their parent in
/// the node arrays, so a reverse sweep refits.
/// </summary>
internal sealed class BoundingVolumeTree
{
    private const int LeafSize = 4;

    private Vector3[] _min = [];
    private Vector3[] _max = [];
    private int[] _left = [];
    private int[] _right = [];
    private int[] _first = [];
    /// <summary>
    /// Above 0 marks a leaf, whose items start at _first; 0 marks an inner node, for which _left
    /// and _right hold.
    /// </summary>
    private int[] _count = [];
    private Collider[] _items = [];
    private int _nodeCount;
    /// <summary>
    /// Shared by all queries on this tree, so a visitor must not start another Query on it. Halving
    /// by count keeps the depth near log2 of the item count, and the walk holds about one pending
    /// sibling per level.
    /// </summary>
    private readonly int[] _stack = new int[128];

    public void Build(List<Collider> colliders)
    {
        _items = colliders.Where(c => c.hasVolume).ToArray();
        // Only ranges above LeafSize split, so no leaf of a split tree is empty and the nodes
        // number at most 2n - 1. Ten items give 5 + 5, then 2 + 3 twice: 7 nodes, within a
        // capacity of 20.
        int capacity = Math.Max(1, 2 * _items.Length);
        _min = new Vector3[capacity];
        _max = new Vector3[capacity];
        _left = new int[capacity];
        _right = new int[capacity];
        _first = new int[capacity];
        _count = new int[capacity];
        _nodeCount = 0;
        if (_items.Length > 0) BuildNode(0, _items.Length);
    }

    public void Refit()
    {
        for (int node = _nodeCount - 1; node >= 0; node--)
        {
            if (_count[node] > 0) FitLeaf(node);
            else
            {
                _min[node] = Vector3.Min(_min[_left[node]], _min[_right[node]]);
                _max[node] = Vector3.Max(_max[_left[node]], _max[_right[node]]);
            }
        }
    }

    /// <summary>Calls visit for every collider whose bounds the ray (unit direction) meets within maxDistance.</summary>
    public void Query<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IColliderVisitor
    {
        if (_nodeCount == 0) return;
        // A zero component becomes an infinity, which RayMeetsBox copes with.
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            int node = _stack[--top];
            if (!RayMeetsBox(origin, inverse, maxDistance, _min[node], _max[node])) continue;
            if (_count[node] > 0)
            {
                for (int i = _first[node]; i < _first[node] + _count[node]; i++) visitor.Visit(_items[i]);
                continue;
            }
            _stack[top++] = _left[node];
            _stack[top++] = _right[node];
        }
    }

    public static bool RayMeetsBox(Vector3 origin, Vector3 inverseDirection, float maxDistance, Vector3 min, Vector3 max)
    {
        // Distances to the two face planes of each axis; the ray is inside the box between the
        // largest near and the smallest far. From the origin along +X, a box with X from 2 to 3
        // gives enter 2 and exit 3, so maxDistance 1 rejects it.
        var t0 = (min - origin) * inverseDirection;
        var t1 = (max - origin) * inverseDirection;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        // NaN from 0 * infinity (a ray in a box's face plane) must not reject the box, hence the ordered comparisons.
        float enter = MaxIgnoringNaN(MaxIgnoringNaN(near.X, near.Y), MaxIgnoringNaN(near.Z, 0f));
        // The 0 in enter and maxDistance in exit clip the ray to its own length: a box behind has
        // a negative exit and fails, while one around the origin passes.
        float exit = MinIgnoringNaN(MinIgnoringNaN(far.X, far.Y), MinIgnoringNaN(far.Z, maxDistance));
        return enter <= exit;
    }

    private static float MaxIgnoringNaN(float a, float b) => float.IsNaN(a) ? b : float.IsNaN(b) ? a : MathF.Max(a, b);

    private static float MinIgnoringNaN(float a, float b) => float.IsNaN(a) ? b : float.IsNaN(b) ? a : MathF.Min(a, b);

    private int BuildNode(int first, int count)
    {
        // The number is taken before the children are built, which makes the root 0 and gives
        // children higher numbers than their parent.
        int node = _nodeCount++;
        if (count <= LeafSize)
        {
            _first[node] = first;
            _count[node] = count;
            FitLeaf(node);
            return node;
        }
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = first; i < first + count; i++)
        {
            var centre = Centre(_items[i]);
            lo = Vector3.Min(lo, centre);
            hi = Vector3.Max(hi, centre);
        }
        var extent = hi - lo;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        // Sorts only this node's range, so ranges already given to leaves elsewhere stay valid.
        Array.Sort(_items, first, count, Comparer<Collider>.Create((a, b) => Centre(a)[axis].CompareTo(Centre(b)[axis])));
        // Splitting by count, not position, shrinks both halves even when all centres coincide, so
        // the recursion ends.
        int half = count / 2;
        _count[node] = 0;
        _left[node] = BuildNode(first, half);
        _right[node] = BuildNode(first + half, count - half);
        _min[node] = Vector3.Min(_min[_left[node]], _min[_right[node]]);
        _max[node] = Vector3.Max(_max[_left[node]], _max[_right[node]]);
        return node;
    }

    private void FitLeaf(int node)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = _first[node]; i < _first[node] + _count[node]; i++)
        {
            var (lo, hi) = _items[i].bounds;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        _min[node] = min;
        _max[node] = max;
    }

    private static Vector3 Centre(Collider collider) => (collider.bounds.Min + collider.bounds.Max) * 0.5f;
}
