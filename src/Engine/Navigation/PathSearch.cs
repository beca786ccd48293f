using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A* over polygon adjacency of one graph, then the funnel over the corridor's portals. Each polygon is entered at
/// the midpoint of the edge it was reached through; costs are straight distances between those points. Buffers are
/// sized by the graph once, so a query allocates nothing.
/// </summary>
internal sealed class PathSearch
{
    private readonly NavMeshGraph _graph;
    private readonly float[] _cost;
    private readonly float[] _total;
    private readonly int[] _parent;
    private readonly Vector3[] _entry;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private readonly int[] _heap;
    private readonly int[] _heapIndex;
    private readonly int[] _corridor;
    private readonly Vector3[] _portalLeft;
    private readonly Vector3[] _portalRight;
    private int _heapCount;
    private int _run;
    private int _goalPolygon;

    public PathSearch(NavMeshGraph graph)
    {
        _graph = graph;
        int n = graph.polygonCount;
        _cost = new float[n];
        _total = new float[n];
        _parent = new int[n];
        _entry = new Vector3[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _heap = new int[n];
        _heapIndex = new int[n];
        _corridor = new int[n];
        _portalLeft = new Vector3[n + 1];
        _portalRight = new Vector3[n + 1];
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
        Funnel(length, path);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private int Search(Vector3 start, int startPolygon, Vector3 goal, int goalPolygon, int areaMask)
    {
        NextRun();
        _heapCount = 0;
        _goalPolygon = goalPolygon;
        Open(startPolygon, -1, start, 0f, goal);
        while (_heapCount > 0)
        {
            int current = PopBest();
            if (current == goalPolygon) return current;
            _closed[current] = true;
            for (int slot = _graph.FirstSlot(current), end = _graph.EndSlot(current); slot < end; slot++)
            {
                int next = _graph.NeighbourAt(slot);
                if (next < 0 || (_graph.AreaMaskOf(next) & areaMask) == 0) continue;
                if (_stamp[next] == _run && _closed[next]) continue;
                var entry = _graph.MidpointAt(slot);
                float cost = _cost[current] + Vector3.Distance(_entry[current], entry);
                if (next == goalPolygon) cost += Vector3.Distance(entry, goal);
                if (_stamp[next] == _run && cost >= _cost[next]) continue;
                Open(next, current, entry, cost, goal);
            }
        }
        return -1;
    }

    private void NextRun()
    {
        if (++_run != int.MaxValue) return;
        Array.Clear(_stamp);
        _run = 1;
    }

    private void Open(int polygon, int parent, Vector3 entry, float cost, Vector3 goal)
    {
        bool known = _stamp[polygon] == _run;
        _stamp[polygon] = _run;
        _closed[polygon] = false;
        _parent[polygon] = parent;
        _entry[polygon] = entry;
        _cost[polygon] = cost;
        // The goal polygon's cost already ends at the goal, so its key adds no estimate of a last leg.
        _total[polygon] = polygon == _goalPolygon ? cost : cost + Vector3.Distance(entry, goal) * 0.999f;
        if (known && _heapIndex[polygon] >= 0)
        {
            // A cheaper cost through another edge can still raise the key, since the estimate starts at the new entry.
            SiftDown(SiftUp(_heapIndex[polygon]));
            return;
        }
        _heap[_heapCount] = polygon;
        _heapIndex[polygon] = _heapCount;
        SiftUp(_heapCount++);
    }

    private int PopBest()
    {
        int best = _heap[0];
        _heapIndex[best] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            SiftDown(0);
        }
        return best;
    }

    private int SiftUp(int i)
    {
        int item = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_total[_heap[parent]] <= _total[item]) break;
            Place(i, _heap[parent]);
            i = parent;
        }
        Place(i, item);
        return i;
    }

    private void SiftDown(int i)
    {
        int item = _heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _total[_heap[child + 1]] < _total[_heap[child]]) child++;
            if (_total[_heap[child]] >= _total[item]) break;
            Place(i, _heap[child]);
            i = child;
        }
        Place(i, item);
    }

    private void Place(int i, int polygon)
    {
        _heap[i] = polygon;
        _heapIndex[polygon] = i;
    }

    /// <summary>Of every polygon the search reached, the one whose nearest point to the goal is closest.</summary>
    private int NearestVisited(Vector3 goal)
    {
        int best = -1;
        float bestSq = float.PositiveInfinity;
        for (int p = 0; p < _stamp.Length; p++)
        {
            if (_stamp[p] != _run) continue;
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
        for (int p = last; p >= 0; p = _parent[p]) _corridor[length++] = p;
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

    private void Funnel(int length, NavMeshPath path)
    {
        path.ClearCorners();
        var apex = _portalLeft[0];
        var left = apex;
        var right = apex;
        int leftIndex = 0, rightIndex = 0;
        path.AddCorner(apex);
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
                    path.AddCorner(apex);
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
                    path.AddCorner(apex);
                    left = right = apex;
                    i = leftIndex = rightIndex;
                    continue;
                }
            }
        }
        path.AddCorner(_portalLeft[length]);
    }
}
