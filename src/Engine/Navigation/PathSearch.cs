using System.Numerics;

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
    private readonly NavMeshGraph _graph;
    private readonly Node[] _nodes;
    private readonly HeapEntry[] _heap;
    // Apart from the nodes: the heap moves entries often, and this array is a seventh of their size.
    private readonly int[] _heapIndex;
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
        _heap = new HeapEntry[n];
        _heapIndex = new int[n];
        _corridor = new int[n];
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
        _heapCount = 0;
        Open(startPolygon, -1, start, 0f, Vector3.Distance(start, goal));
        while (_heapCount > 0)
        {
            int current = PopBest();
            if (current == goalPolygon) return current;
            float currentCost = _nodes[current].cost;
            var currentEntry = _nodes[current].entry;
            for (int slot = _graph.FirstSlot(current), end = _graph.EndSlot(current); slot < end; slot++)
            {
                ref readonly var crossing = ref _graph.CrossingAt(slot);
                if ((crossing.neighbourAreaMask & areaMask) == 0) continue;
                int next = crossing.neighbour;
                ref var node = ref _nodes[next];
                bool known = node.run == _run;
                if (known && _heapIndex[next] < 0) continue;
                var entry = crossing.midpoint;
                float cost = currentCost + Vector3.Distance(currentEntry, entry);
                // The goal polygon's cost ends at the goal, so its key adds no estimate of a last leg.
                bool isGoal = next == goalPolygon;
                if (isGoal) cost += Vector3.Distance(entry, goal);
                if (known && cost >= node.cost) continue;
                Open(next, current, entry, cost, isGoal ? 0f : Vector3.Distance(entry, goal) * 0.999f);
            }
        }
        return -1;
    }

    private void NextRun()
    {
        if (++_run != int.MaxValue) return;
        Array.Clear(_nodes);
        _run = 1;
    }

    private void Open(int polygon, int parent, Vector3 entry, float cost, float estimate)
    {
        ref var node = ref _nodes[polygon];
        bool known = node.run == _run;
        node.run = _run;
        node.parent = parent;
        node.entry = entry;
        node.cost = cost;
        float key = cost + estimate;
        if (known)
        {
            // A cheaper cost through another edge can still raise the key, since the estimate starts at the new entry.
            int i = _heapIndex[polygon];
            _heap[i] = new HeapEntry(key, polygon);
            SiftDown(SiftUp(i));
            return;
        }
        _heap[_heapCount] = new HeapEntry(key, polygon);
        _heapIndex[polygon] = _heapCount;
        SiftUp(_heapCount++);
    }

    // A popped polygon keeps heap index -1 for the rest of the run: it is closed.
    private int PopBest()
    {
        int best = _heap[0].polygon;
        _heapIndex[best] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0].polygon] = 0;
            SiftDown(0);
        }
        return best;
    }

    private int SiftUp(int i)
    {
        var item = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].key <= item.key) break;
            Place(i, _heap[parent]);
            i = parent;
        }
        Place(i, item);
        return i;
    }

    private void SiftDown(int i)
    {
        var item = _heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1].key < _heap[child].key) child++;
            if (_heap[child].key >= item.key) break;
            Place(i, _heap[child]);
            i = child;
        }
        Place(i, item);
    }

    private void Place(int i, HeapEntry entry)
    {
        _heap[i] = entry;
        _heapIndex[entry.polygon] = i;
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
                if (_graph.Neighbour(from, e) != to) continue;
                var (a, b) = _graph.Edge(from, e);
                // The interior of "from" lies left of a to b, so leaving through it, b is on the left.
                _portalLeft[i] = b;
                _portalRight[i] = a;
                break;
            }
        }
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
        public Vector3 entry;
        public float cost;
        public int parent;
        public int run;
    }

    private struct HeapEntry(float key, int polygon)
    {
        public readonly float key = key;
        public readonly int polygon = polygon;
    }
}
