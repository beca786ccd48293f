using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn.Engine;

/// <summary>
/// A* over polygon adjacency of one graph, then the funnel over the corridor's portals, then the corners the
/// corridor forced that the ground does not: a corner is dropped wherever a straight line from the last kept corner
/// to the one after it stays on the mesh. Each polygon is entered at the midpoint of the edge it was reached through;
/// costs are straight distances between those points, which can prefer a corridor that bends where the shortest
/// path does not. Buffers are sized by the graph once, so a query allocates nothing.
/// </summary>
internal sealed class PathSearch
{
    // What the heap holds past its end, so that every entry has four children to compare.
    private const long Empty = long.MaxValue;

    private readonly NavMeshGraph _graph;
    private readonly Node[] _nodes;
    // A four-ary heap of entries that compare as integers: half the levels of a binary one, and an entry's four
    // children share a cache line.
    private readonly long[] _heap;
    // Apart from the nodes: the heap moves entries often, and this array is a quarter of their size.
    private readonly int[] _heapIndex;
    // Legs measured during a run, in place of a row of the graph's: from the start across its polygon, and across a
    // polygon of too many edges for the graph to keep its legs.
    private readonly float[] _startLegs;
    private readonly float[] _spareLegs;
    private readonly int[] _corridor;
    private readonly Vector3[] _portalLeft;
    private readonly Vector3[] _portalRight;
    private readonly Vector3[] _funnelCorners;
    private readonly int[] _funnelPolygons;
    private int _funnelCount;
    private int _heapCount;
    private int _run;

    public PathSearch(NavMeshGraph graph)
    {
        _graph = graph;
        int n = graph.polygonCount;
        _nodes = new Node[n];
        _heap = new long[n + 4];
        Array.Fill(_heap, Empty);
        _heapIndex = new int[n];
        _corridor = new int[n];
        _startLegs = new float[graph.maxEdgeCount];
        _spareLegs = new float[graph.maxEdgeCount];
        _portalLeft = new Vector3[n + 1];
        _portalRight = new Vector3[n + 1];
        _funnelCorners = new Vector3[n + 2];
        _funnelPolygons = new int[n + 2];
    }

    /// <summary>Writes the corners from start to goal; a goal polygon of -1 or one out of reach gives a partial path.</summary>
    public bool Run(Vector3 start, int startPolygon, Vector3 goal, int goalPolygon, int areaMask, NavMeshPath path)
    {
        int reached = Search(start, startPolygon, goal, goalPolygon, areaMask);
        bool complete = goalPolygon >= 0 && reached == goalPolygon;
        if (!complete)
        {
            reached = NearestVisited(goal);
            goal = _graph.ClosestPoint(reached, goal);
        }
        int length = BuildCorridor(reached);
        BuildPortals(start, goal, length);
        Funnel(length);
        Straighten(areaMask, path);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private int Search(Vector3 start, int startPolygon, Vector3 goal, int goalPolygon, int areaMask)
    {
        NextRun();
        // What a run that ended at its goal left in the heap would count as children there.
        _heap.AsSpan(0, _heapCount).Fill(Empty);
        _heapCount = 0;
        int run = _run;
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref int slotStarts = ref MemoryMarshal.GetReference(_graph.slotStarts);
        ref NavMeshGraph.Crossing crossings = ref MemoryMarshal.GetReference(_graph.crossings);
        ref Vector3 midpoints = ref MemoryMarshal.GetReference(_graph.midpoints);
        ref int legStarts = ref MemoryMarshal.GetReference(_graph.legStarts);
        ref float legs = ref MemoryMarshal.GetReference(_graph.legs);
        ref float startLegs = ref MeasureLegs(ref MemoryMarshal.GetArrayDataReference(_startLegs), start, Unsafe.Add(ref slotStarts, startPolygon), Unsafe.Add(ref slotStarts, startPolygon + 1));
        ref float spareLegs = ref MemoryMarshal.GetArrayDataReference(_spareLegs);
        Push(ref Unsafe.Add(ref nodes, startPolygon), startPolygon, -1, -1, 0f, Vector3.Distance(start, goal));
        while (_heapCount > 0)
        {
            int current = PopBest();
            if (current == goalPolygon) return current;
            ref Node from = ref Unsafe.Add(ref nodes, current);
            float currentCost = from.cost;
            // A closed polygon's cost is below any new one, so one test skips it; the corridor needs only parents.
            from.cost = float.NegativeInfinity;
            int first = Unsafe.Add(ref slotStarts, current), end = Unsafe.Add(ref slotStarts, current + 1);
            int legStart = Unsafe.Add(ref legStarts, current);
            ref float leg = ref startLegs;
            if (from.entryEdge >= 0 && legStart >= 0) leg = ref Unsafe.Add(ref legs, legStart + from.entryEdge * (end - first));
            else if (from.entryEdge >= 0) leg = ref MeasureLegs(ref spareLegs, Unsafe.Add(ref midpoints, first + from.entryEdge), first, end);
            for (int slot = first; slot < end; slot++, leg = ref Unsafe.Add(ref leg, 1))
            {
                ref var crossing = ref Unsafe.Add(ref crossings, slot);
                // An edge without a neighbour has no area bit, so this also skips the mesh's border.
                if ((crossing.neighbourAreaMask & areaMask) == 0) continue;
                int next = crossing.neighbour;
                ref Node node = ref Unsafe.Add(ref nodes, next);
                bool known = node.run == run;
                float cost = currentCost + leg;
                var entry = Unsafe.Add(ref midpoints, slot);
                // The goal polygon's cost ends at the goal, so its key adds no estimate of a last leg.
                bool isGoal = next == goalPolygon;
                if (isGoal) cost += Vector3.Distance(entry, goal);
                // Written so that a cost that is not a number never reopens a closed polygon.
                if (known && !(cost < node.cost)) continue;
                float estimate = isGoal ? 0f : Vector3.Distance(entry, goal) * 0.999f;
                if (known) Update(ref node, next, current, crossing.neighbourEdge, cost, estimate);
                else Push(ref node, next, current, crossing.neighbourEdge, cost, estimate);
            }
        }
        return -1;
    }

    /// <summary>Fills row with the distances from p to the midpoints of slots first to end; returns the row.</summary>
    private ref float MeasureLegs(ref float row, Vector3 p, int first, int end)
    {
        var midpoints = _graph.midpoints;
        for (int slot = first; slot < end; slot++) Unsafe.Add(ref row, slot - first) = Vector3.Distance(p, midpoints[slot]);
        return ref row;
    }

    private void NextRun()
    {
        if (++_run != int.MaxValue) return;
        Array.Clear(_nodes);
        _run = 1;
    }

    private void Push(ref Node node, int polygon, int parent, int entryEdge, float cost, float estimate)
    {
        node.run = _run;
        node.parent = parent;
        node.entryEdge = entryEdge;
        node.cost = cost;
        SiftUp(_heapCount++, HeapEntry(cost + estimate, polygon));
    }

    // A cheaper cost through another edge can still raise the key, since the estimate starts at the new entry.
    private void Update(ref Node node, int polygon, int parent, int entryEdge, float cost, float estimate)
    {
        node.parent = parent;
        node.entryEdge = entryEdge;
        node.cost = cost;
        long item = HeapEntry(cost + estimate, polygon);
        int i = _heapIndex[polygon];
        if (i > 0 && item < _heap[(i - 1) >> 2]) SiftUp(i, item);
        else SiftDown(i, item);
    }

    private int PopBest()
    {
        int best = (int)_heap[0];
        int count = --_heapCount;
        long last = _heap[count];
        _heap[count] = Empty;
        if (count > 0) SiftDown(0, last);
        return best;
    }

    /// <summary>
    /// A heap entry as one number ordered by key first: the key's bits made to order like the float (negative keys
    /// flip their magnitude bits) above the polygon, so comparing entries is comparing integers.
    /// </summary>
    private static long HeapEntry(float key, int polygon)
    {
        int bits = BitConverter.SingleToInt32Bits(key);
        bits ^= (bits >> 31) & int.MaxValue;
        return ((long)bits << 32) | (uint)polygon;
    }

    private void SiftUp(int i, long item)
    {
        ref long heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        ref int heapIndex = ref MemoryMarshal.GetArrayDataReference(_heapIndex);
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            long above = Unsafe.Add(ref heap, parent);
            if (above <= item) break;
            Unsafe.Add(ref heap, i) = above;
            Unsafe.Add(ref heapIndex, (int)above) = i;
            i = parent;
        }
        Unsafe.Add(ref heap, i) = item;
        Unsafe.Add(ref heapIndex, (int)item) = i;
    }

    // The four children of i (4i + 1 to 4i + 4) always exist, the ones past the end as empty entries, so the least
    // of them is found without testing which are there.
    private void SiftDown(int i, long item)
    {
        ref long heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        ref int heapIndex = ref MemoryMarshal.GetArrayDataReference(_heapIndex);
        int count = _heapCount;
        while (true)
        {
            int first = (i << 2) + 1;
            if (first >= count) break;
            ref long children = ref Unsafe.Add(ref heap, first);
            long a = children, b = Unsafe.Add(ref children, 1), c = Unsafe.Add(ref children, 2), d = Unsafe.Add(ref children, 3);
            int offsetAb = b < a ? 1 : 0, offsetCd = d < c ? 3 : 2;
            long ab = Math.Min(a, b), cd = Math.Min(c, d);
            int offset = cd < ab ? offsetCd : offsetAb;
            long least = Math.Min(ab, cd);
            if (least >= item) break;
            Unsafe.Add(ref heap, i) = least;
            Unsafe.Add(ref heapIndex, (int)least) = i;
            i = first + offset;
        }
        Unsafe.Add(ref heap, i) = item;
        Unsafe.Add(ref heapIndex, (int)item) = i;
    }

    /// <summary>Of every polygon the search reached, the one whose nearest point to the goal is closest.</summary>
    private int NearestVisited(Vector3 goal)
    {
        int best = -1;
        float bestSq = float.PositiveInfinity;
        for (int p = 0; p < _nodes.Length; p++)
        {
            if (_nodes[p].run != _run) continue;
            float sq = Vector3.DistanceSquared(_graph.ClosestPoint(p, goal), goal);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = p;
            }
        }
        return best;
    }

    private int BuildCorridor(int last)
    {
        int length = 0;
        for (int p = last; p >= 0; p = _nodes[p].parent) _corridor[length++] = p;
        Array.Reverse(_corridor, 0, length);
        return length;
    }

    /// <summary>Portal 0 is the start, portal i the edge from corridor polygon i - 1 into i, the last one the goal.</summary>
    private void BuildPortals(Vector3 start, Vector3 goal, int length)
    {
        _portalLeft[0] = _portalRight[0] = start;
        for (int i = 1; i < length; i++)
        {
            int from = _corridor[i - 1], to = _corridor[i];
            int edges = _graph.EdgeCount(from);
            for (int e = 0; e < edges; e++)
            {
                // A match exists, because the search stepped from one corridor polygon to the next
                // across such an edge.
                if (_graph.Neighbour(from, e) != to) continue;
                var (a, b) = _graph.Edge(from, e);
                // The interior of "from" lies left of a to b, so leaving through it, b is on the left.
                _portalLeft[i] = b;
                _portalRight[i] = a;
                break;
            }
        }
        // A corridor of one polygon skips the loop and has just two portals, the start at 0 and
        // the goal at 1.
        _portalLeft[length] = _portalRight[length] = goal;
    }

    private void Funnel(int length)
    {
        _funnelCount = 0;
        var apex = _portalLeft[0];
        var left = apex;
        var right = apex;
        int leftIndex = 0, rightIndex = 0;
        AddFunnelCorner(apex, 0, length);
        for (int i = 1; i <= length; i++)
        {
            var nextLeft = _portalLeft[i];
            var nextRight = _portalRight[i];
            if (NavGeometry.Cross2(apex, right, nextRight) >= 0f)
            {
                if (NavGeometry.SameGroundPoint(apex, right) || NavGeometry.Cross2(apex, left, nextRight) < 0f)
                {
                    right = nextRight;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    AddFunnelCorner(apex, leftIndex, length);
                    right = left = apex;
                    i = rightIndex = leftIndex;
                    continue;
                }
            }
            if (NavGeometry.Cross2(apex, left, nextLeft) <= 0f)
            {
                if (NavGeometry.SameGroundPoint(apex, left) || NavGeometry.Cross2(apex, right, nextLeft) > 0f)
                {
                    left = nextLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    AddFunnelCorner(apex, rightIndex, length);
                    left = right = apex;
                    i = leftIndex = rightIndex;
                    continue;
                }
            }
        }
        AddFunnelCorner(_portalLeft[length], length, length);
    }

    // A corner on portal i lies on the polygon the corridor enters there; the goal's portal is past the last one.
    private void AddFunnelCorner(Vector3 corner, int portal, int length)
    {
        if (_funnelCount > 0 && _funnelCorners[_funnelCount - 1] == corner) return;
        _funnelCorners[_funnelCount] = corner;
        _funnelPolygons[_funnelCount] = _corridor[Math.Min(portal, length - 1)];
        _funnelCount++;
    }

    private void Straighten(int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        int anchor = 0;
        path.AddCorner(_funnelCorners[0]);
        for (int next = 2; next < _funnelCount; next++)
        {
            if (_graph.StraightLineStaysOn(_funnelPolygons[anchor], _funnelCorners[anchor], _funnelCorners[next], areaMask)) continue;
            anchor = next - 1;
            path.AddCorner(_funnelCorners[anchor]);
        }
        path.AddCorner(_funnelCorners[_funnelCount - 1]);
    }

    /// <summary>What the search knows of one polygon in the run whose number it holds.</summary>
    private struct Node
    {
        public int entryEdge;
        public float cost;
        public int parent;
        public int run;
    }
}
