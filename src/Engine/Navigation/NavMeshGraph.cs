using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The runtime form of one added instance: polygons wound counter-clockwise on the ground plane, the neighbour
/// across every edge, a uniform grid over the polygons' ground bounds for nearest-point queries, and the search
/// buffers of path queries, all allocated once when the instance is added.
/// </summary>
internal sealed class NavMeshGraph
{
    private const int MaxGridCellsPerAxis = 1024;
    private const int MaxLegEdges = 16;

    private readonly Vector3[] _vertices;
    private readonly int[] _polyStart;
    private readonly int[] _polyVerts;
    private readonly int[] _neighbours;
    private readonly Vector4[] _edgeLines;
    private readonly Crossing[] _crossings;
    private readonly Vector3[] _midpoints;
    private readonly int[] _legStart;
    private readonly float[] _legs;
    /// <summary>
    /// One bit per polygon, 1 &lt;&lt; area, ready to be tested against a query's mask.
    /// </summary>
    private readonly int[] _areaMask;
    private readonly Vector3[] _boundsMin;
    private readonly Vector3[] _boundsMax;

    /// <summary>
    /// The Y component holds the world Z, since the grid lies on the ground plane.
    /// </summary>
    private readonly Vector2 _gridOrigin;
    private readonly float _cellSize;
    private readonly int _cellsX;
    private readonly int _cellsZ;
    /// <summary>
    /// Items of cell c lie in _cellItems from _cellStart[c] up to, but not including, _cellStart[c
    /// + 1]; a polygon appears in every cell its ground bounds touch.
    /// </summary>
    private readonly int[] _cellStart;
    private readonly int[] _cellItems;
    /// <summary>
    /// The number of the last query that looked at each polygon, so that one listed in several
    /// cells is measured once per query.
    /// </summary>
    private readonly int[] _visitStamp;
    private int _visit;

    private readonly PathSearch _search;

    public NavMeshGraph(NavMeshData data)
    {
        _vertices = data.vertices.ToArray();
        int polygons = data.polygonCount;
        _polyStart = new int[polygons + 1];
        _polyVerts = new int[data.GetPolygonIndexCount()];
        _areaMask = new int[polygons];
        _boundsMin = new Vector3[polygons];
        _boundsMax = new Vector3[polygons];
        for (int p = 0; p < polygons; p++) AddPolygon(data, p);
        for (int p = 0; p < polygons; p++) maxEdgeCount = Math.Max(maxEdgeCount, EdgeCount(p));
        (_neighbours, var twins) = LinkNeighbours();
        (_edgeLines, _crossings, _midpoints) = EdgeLinesAndCrossings(twins);
        (_legStart, _legs) = Legs();
        (_gridOrigin, _cellSize, _cellsX, _cellsZ) = PlanGrid();
        (_cellStart, _cellItems) = FillGrid();
        _visitStamp = new int[polygons];
        _search = new PathSearch(this);
    }

    public int polygonCount => _areaMask.Length;

    /// <summary>The most edges any one polygon has.</summary>
    public int maxEdgeCount { get; }

    public int AreaMaskOf(int polygon) => _areaMask[polygon];

    public int EdgeCount(int polygon) => _polyStart[polygon + 1] - _polyStart[polygon];

    public int Neighbour(int polygon, int edge) => _neighbours[_polyStart[polygon] + edge];

    /// <summary>Polygon p's edge slots run from entry p to (excluding) entry p + 1; slot k of a polygon is its edge k.</summary>
    public ReadOnlySpan<int> slotStarts => _polyStart;

    /// <summary>What a path search reads of each edge slot, kept together: where it enters the neighbour, and which.</summary>
    public ReadOnlySpan<Crossing> crossings => _crossings;

    /// <summary>Each edge slot's midpoint, apart from its crossing: a search reads it only for a polygon it opens.</summary>
    public ReadOnlySpan<Vector3> midpoints => _midpoints;

    /// <summary>
    /// Polygon p's block of <see cref="legs"/> starts at entry p: edges * edges distances, row by entry edge; -1 for a
    /// polygon of too many edges to keep them.
    /// </summary>
    public ReadOnlySpan<int> legStarts => _legStart;

    /// <summary>Distances between the midpoints of two edges of one polygon, a block a polygon.</summary>
    public ReadOnlySpan<float> legs => _legs;

    /// <summary>The edge from vertex k to vertex k + 1 of the polygon; the interior lies to its left.</summary>
    public (Vector3 From, Vector3 To) Edge(int polygon, int edge)
    {
        int start = _polyStart[polygon], count = _polyStart[polygon + 1] - start;
        // The modulo closes the outline: edge 3 of a quad runs from vertex 3 back to vertex 0.
        return (_vertices[_polyVerts[start + edge]], _vertices[_polyVerts[start + (edge + 1) % count]]);
    }

    public bool CalculatePath(Vector3 start, int startPolygon, Vector3 goal, int goalPolygon, int areaMask, NavMeshPath path) =>
        _search.Run(start, startPolygon, goal, goalPolygon, areaMask, path);

    /// <summary>
    /// Whether the straight ground line from <paramref name="from"/>, on <paramref name="polygon"/>, to
    /// <paramref name="to"/> crosses only polygons within the area mask: the line is followed from polygon to
    /// neighbour through the edge it leaves by. Running along an edge or through a vertex counts as staying on.
    /// </summary>
    public bool StraightLineStaysOn(int polygon, Vector3 from, Vector3 to, int areaMask)
    {
        int previous = -1;
        for (int step = 0; step < polygonCount; step++)
        {
            int exit = ExitSlot(polygon, previous, from, to, areaMask);
            if (exit < 0) return true;
            int next = _neighbours[exit];
            if (next < 0 || (_areaMask[next] & areaMask) == 0) return false;
            previous = polygon;
            polygon = next;
        }
        return false;
    }

    // The edge through which the line leaves the polygon first, or -1 when "to" lies on it. Where the line leaves
    // through a vertex, two edges tie; the one into a walkable polygon not just left wins, so that a line out of a
    // corner turns around it through the ground instead of over the edge of the mesh.
    private int ExitSlot(int polygon, int previous, Vector3 from, Vector3 to, int areaMask)
    {
        const float tieTolerance = 1e-6f;
        int exit = -1;
        float exitT = float.PositiveInfinity;
        for (int slot = _polyStart[polygon], end = _polyStart[polygon + 1]; slot < end; slot++)
        {
            var line = _edgeLines[slot];
            float sideTo = line.X * to.X + line.Y * to.Z - line.Z;
            if (sideTo >= -line.W) continue;
            float sideFrom = line.X * from.X + line.Y * from.Z - line.Z;
            float t = sideFrom / (sideFrom - sideTo);
            if (t < exitT - tieTolerance || (t < exitT + tieTolerance && LeadsOn(slot, previous, areaMask) && !LeadsOn(exit, previous, areaMask)))
            {
                exit = slot;
                exitT = MathF.Min(t, exitT);
            }
        }
        return exit;
    }

    private bool LeadsOn(int slot, int previous, int areaMask)
    {
        int next = _neighbours[slot];
        return next >= 0 && next != previous && (_areaMask[next] & areaMask) != 0;
    }

    /// <summary>The polygon (within the area mask) whose nearest point to p is closest, if it is within maxDistance.</summary>
    public bool FindNearest(Vector3 p, float maxDistance, int areaMask, out int polygon, out Vector3 point, out float distance)
    {
        polygon = -1;
        point = default;
        // Starting from the search radius makes the limit and the best distance so far one and the
        // same test.
        float bestSq = maxDistance * maxDistance;
        distance = float.PositiveInfinity;
        // A new number makes all old stamps stale without clearing them. Before the counter could
        // overflow, the stamps are wiped and counting restarts at 1, since 0 means never visited.
        if (++_visit == int.MaxValue)
        {
            Array.Clear(_visitStamp);
            _visit = 1;
        }
        int cx = CellX(p.X), cz = CellZ(p.Z);
        // The ring that reaches the grid border farthest from the centre cell; beyond it there are
        // no cells left.
        int lastRing = Math.Max(Math.Max(cx, _cellsX - 1 - cx), Math.Max(cz, _cellsZ - 1 - cz));
        for (int ring = 0; ring <= lastRing; ring++)
        {
            float bound = RingLowerBound(p, cx, cz, ring);
            // Stopping here is final. For a point over the grid the bound only grows with the
            // ring, and for one outside it the bound never exceeds the distance to the grid
            // itself.
            if (bound * bound > bestSq) break;
            ScanRing(p, cx, cz, ring, areaMask, ref bestSq, ref polygon, ref point);
        }
        if (polygon < 0) return false;
        distance = MathF.Sqrt(bestSq);
        return true;
    }

    /// <summary>The point of the polygon nearest to p.</summary>
    public Vector3 ClosestPoint(int polygon, Vector3 p)
    {
        int start = _polyStart[polygon], end = _polyStart[polygon + 1];
        var a = _vertices[_polyVerts[start]];
        var best = a;
        float bestSq = float.PositiveInfinity;
        // The convex outline is covered by a fan of triangles from its first vertex: a quad 0, 1,
        // 2, 3 becomes 0, 1, 2 and 0, 2, 3. The nearest of the triangles' closest points is the
        // answer.
        for (int i = start + 1; i < end - 1; i++)
        {
            var candidate = NavGeometry.ClosestPointOnTriangle(p, a, _vertices[_polyVerts[i]], _vertices[_polyVerts[i + 1]]);
            float sq = Vector3.DistanceSquared(candidate, p);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// Stores the polygon counter-clockwise by copying a clockwise outline backwards. Edge and the
    /// portals of PathSearch rely on this to tell left from right.
    /// </summary>
    private void AddPolygon(NavMeshData data, int p)
    {
        var source = data.GetPolygon(p);
        int start = _polyStart[p];
        _polyStart[p + 1] = start + source.Length;
        bool clockwise = SignedArea(source) < 0f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < source.Length; i++)
        {
            int vertex = clockwise ? source[source.Length - 1 - i] : source[i];
            _polyVerts[start + i] = vertex;
            min = Vector3.Min(min, _vertices[vertex]);
            max = Vector3.Max(max, _vertices[vertex]);
        }
        _boundsMin[p] = min;
        _boundsMax[p] = max;
        // Area 31 sets the sign bit and gives a negative mask, so mask tests must compare with 0
        // for inequality, not for greater than.
        _areaMask[p] = 1 << data.GetArea(p);
    }

    /// <summary>
    /// Twice the area on the X and Z axes by the shoelace sum, positive for counter-clockwise. The
    /// unit square (0,0), (1,0), (1,1), (0,1) gives 0 + 1 + 1 + 0 = 2; the reverse order gives -2.
    /// </summary>
    private float SignedArea(ReadOnlySpan<int> polygon)
    {
        float area = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = _vertices[polygon[i]];
            var b = _vertices[polygon[(i + 1) % polygon.Length]];
            area += a.X * b.Z - b.X * a.Z;
        }
        return area;
    }

    /// <summary>The polygon across each edge slot, or -1, and the slot of the same edge in that polygon, or -1.</summary>
    private (int[] Neighbours, int[] Twins) LinkNeighbours()
    {
        var neighbours = new int[_polyVerts.Length];
        Array.Fill(neighbours, -1);
        var twins = new int[_polyVerts.Length];
        Array.Fill(twins, -1);
        var open = new Dictionary<long, int>(_polyVerts.Length);
        for (int p = 0; p < polygonCount; p++)
        {
            int start = _polyStart[p], count = _polyStart[p + 1] - start;
            for (int e = 0; e < count; e++)
            {
                int a = _polyVerts[start + e], b = _polyVerts[start + (e + 1) % count];
                long key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
                if (!open.Remove(key, out int other))
                {
                    open[key] = start + e;
                    continue;
                }
                neighbours[start + e] = PolygonOfSlot(other);
                neighbours[other] = p;
                twins[start + e] = other;
                twins[other] = start + e;
            }
        }
        return (neighbours, twins);
    }

    // Each edge's line on the ground as its inward unit normal (x, z), its offset, and the distance within which a
    // point counts as on it (1e-5 of the edge's length); and how a path search crosses it, at its midpoint.
    private (Vector4[] Lines, Crossing[] Crossings, Vector3[] Midpoints) EdgeLinesAndCrossings(int[] twins)
    {
        var lines = new Vector4[_polyVerts.Length];
        var crossings = new Crossing[_polyVerts.Length];
        var midpoints = new Vector3[_polyVerts.Length];
        for (int p = 0; p < polygonCount; p++)
            for (int e = 0; e < EdgeCount(p); e++)
            {
                int slot = _polyStart[p] + e;
                var (from, to) = Edge(p, e);
                float length = MathF.Max(MathF.Sqrt((to.X - from.X) * (to.X - from.X) + (to.Z - from.Z) * (to.Z - from.Z)), 1e-12f);
                float nx = -(to.Z - from.Z) / length, nz = (to.X - from.X) / length;
                lines[slot] = new Vector4(nx, nz, nx * from.X + nz * from.Z, 1e-5f * length);
                int next = _neighbours[slot];
                int edgeThere = next < 0 ? -1 : twins[slot] - _polyStart[next];
                crossings[slot] = new Crossing(next, next < 0 ? 0 : _areaMask[next], edgeThere);
                midpoints[slot] = (from + to) * 0.5f;
            }
        return (lines, crossings, midpoints);
    }

    // Within each polygon, the distance between the midpoints of every two of its edges: a search that entered at
    // edge i and leaves by edge j adds leg i * edges + j of the polygon's block instead of a square root. A polygon
    // of more than MaxLegEdges edges has no block (start -1), so that memory grows with the edges, not their square.
    private (int[] Start, float[] Legs) Legs()
    {
        var start = new int[polygonCount];
        int total = 0;
        for (int p = 0; p < polygonCount; p++)
        {
            int edges = EdgeCount(p);
            start[p] = edges > MaxLegEdges ? -1 : total;
            if (edges <= MaxLegEdges) total += edges * edges;
        }
        var legs = new float[total];
        for (int p = 0; p < polygonCount; p++)
        {
            if (start[p] < 0) continue;
            int edges = EdgeCount(p), first = _polyStart[p];
            for (int i = 0; i < edges; i++)
                for (int j = 0; j < edges; j++)
                    legs[start[p] + i * edges + j] = Vector3.Distance(_midpoints[first + i], _midpoints[first + j]);
        }
        return (start, legs);
    }

    /// <summary>The polygon whose edge slots hold this slot (polygon starts rise strictly: none is empty).</summary>
    private int PolygonOfSlot(int slot)
    {
        // A miss returns the complement of the next larger start's position. With starts 0, 4, 7,
        // slot 5 yields ~2, so the polygon is 2 - 1 = 1, while slot 4 is found directly as 1.
        int index = Array.BinarySearch(_polyStart, slot);
        return index >= 0 ? index : ~index - 1;
    }

    private (Vector2 Origin, float CellSize, int CellsX, int CellsZ) PlanGrid()
    {
        // An empty mesh still gets one cell, so queries need no special case and simply find
        // nothing.
        if (polygonCount == 0) return (Vector2.Zero, 1f, 1, 1);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        float totalArea = 0f;
        for (int p = 0; p < polygonCount; p++)
        {
            min = Vector2.Min(min, new Vector2(_boundsMin[p].X, _boundsMin[p].Z));
            max = Vector2.Max(max, new Vector2(_boundsMax[p].X, _boundsMax[p].Z));
            totalArea += (_boundsMax[p].X - _boundsMin[p].X) * (_boundsMax[p].Z - _boundsMin[p].Z);
        }
        // The lower limit keeps the extent above zero on both axes.
        var extent = Vector2.Max(max - min, new Vector2(1e-3f));
        // About one polygon's bounds per cell keeps each cell's list short without a sea of empty cells.
        float cell = MathF.Max(MathF.Sqrt(MathF.Max(totalArea, 1e-6f) / polygonCount), 1e-3f);
        // Large, sparse meshes get bigger cells to stay within the cell limit: an extent of 4096
        // needs cells of at least 4.
        cell = MathF.Max(cell, MathF.Max(extent.X, extent.Y) / MaxGridCellsPerAxis);
        int cellsX = Math.Clamp((int)MathF.Ceiling(extent.X / cell), 1, MaxGridCellsPerAxis);
        int cellsZ = Math.Clamp((int)MathF.Ceiling(extent.Y / cell), 1, MaxGridCellsPerAxis);
        return (min, cell, cellsX, cellsZ);
    }

    /// <summary>
    /// Packs the lists of all cells into one array with two passes that must visit the same cells.
    /// The first counts, the running sum turns counts into starts, and the second places the
    /// polygons. Counts of 2, 0 and 1 give the starts 0, 2, 2, 3.
    /// </summary>
    private (int[] Start, int[] Items) FillGrid()
    {
        var start = new int[_cellsX * _cellsZ + 1];
        ForEachCoveredCell((cell, _) => start[cell + 1]++);
        for (int i = 0; i < _cellsX * _cellsZ; i++) start[i + 1] += start[i];
        var items = new int[start[^1]];
        // The second pass advances these positions, so it works on a copy and leaves the starts
        // intact.
        var fill = (int[])start.Clone();
        ForEachCoveredCell((cell, p) => items[fill[cell]++] = p);
        return (start, items);
    }

    /// <summary>
    /// Goes by bounding box, so a cell may list a polygon whose outline does not touch it; that
    /// costs a distance test but never hides a polygon.
    /// </summary>
    private void ForEachCoveredCell(Action<int, int> visit)
    {
        for (int p = 0; p < polygonCount; p++)
        {
            int x0 = CellX(_boundsMin[p].X), x1 = CellX(_boundsMax[p].X);
            int z0 = CellZ(_boundsMin[p].Z), z1 = CellZ(_boundsMax[p].Z);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    visit(z * _cellsX + x, p);
        }
    }

    /// <summary>
    /// Clamping puts points outside the grid into the nearest border cell. It also takes in the far
    /// border itself: with 4 cells of size 1, x = 4 floors to 4 and becomes cell 3.
    /// </summary>
    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _gridOrigin.X) / _cellSize), 0, _cellsX - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _gridOrigin.Y) / _cellSize), 0, _cellsZ - 1);

    /// <summary>
    /// No point of a cell in ring k (cells at Chebyshev distance k from the centre cell) is nearer to p than this.
    /// Cells outside the grid count as covering the plane, which keeps the bound valid for points outside it.
    /// </summary>
    private float RingLowerBound(Vector3 p, int cx, int cz, int ring)
    {
        // The inner square below covers the rings already scanned. From inside it, anything new
        // lies past its nearest side: with cells of size 1 and p at 2.3, 2.5 in cell 2, 2, ring 1
        // is at least 0.3 away. These are ground distances, which never exceed the distance in
        // space.
        if (ring == 0) return 0f;
        float innerMinX = _gridOrigin.X + (cx - ring + 1) * _cellSize, innerMaxX = _gridOrigin.X + (cx + ring) * _cellSize;
        float innerMinZ = _gridOrigin.Y + (cz - ring + 1) * _cellSize, innerMaxZ = _gridOrigin.Y + (cz + ring) * _cellSize;
        bool inside = p.X >= innerMinX && p.X <= innerMaxX && p.Z >= innerMinZ && p.Z <= innerMaxZ;
        if (inside) return MathF.Min(MathF.Min(p.X - innerMinX, innerMaxX - p.X), MathF.Min(p.Z - innerMinZ, innerMaxZ - p.Z));
        // From outside the inner square, the bound is the distance to the square that includes
        // this ring, or 0 if p lies within it.
        float outerMinX = innerMinX - _cellSize, outerMaxX = innerMaxX + _cellSize;
        float outerMinZ = innerMinZ - _cellSize, outerMaxZ = innerMaxZ + _cellSize;
        float dx = MathF.Max(MathF.Max(outerMinX - p.X, 0f), p.X - outerMaxX);
        float dz = MathF.Max(MathF.Max(outerMinZ - p.Z, 0f), p.Z - outerMaxZ);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void ScanRing(Vector3 p, int cx, int cz, int ring, int areaMask, ref float bestSq, ref int polygon, ref Vector3 point)
    {
        int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
        for (int z = Math.Max(z0, 0); z <= Math.Min(z1, _cellsZ - 1); z++)
        {
            bool edgeRow = z == z0 || z == z1;
            // Top and bottom rows are walked in full, the rows between only at their two ends.
            // Ring 1 thus visits 3 + 2 + 3 = 8 cells.
            int step = edgeRow ? 1 : x1 - x0;
            // The start is not clamped to the grid, because the long step of a middle row must
            // land exactly on the far column.
            for (int x = x0; x <= x1; x += Math.Max(step, 1))
            {
                if (x < 0 || x >= _cellsX) continue;
                ScanCell(p, z * _cellsX + x, areaMask, ref bestSq, ref polygon, ref point);
            }
        }
    }

    private void ScanCell(Vector3 p, int cell, int areaMask, ref float bestSq, ref int polygon, ref Vector3 point)
    {
        for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
        {
            int candidate = _cellItems[i];
            if (_visitStamp[candidate] == _visit) continue;
            _visitStamp[candidate] = _visit;
            if ((_areaMask[candidate] & areaMask) == 0) continue;
            // The distance to the bounding box is never more than that to the polygon, so a box
            // beyond the best skips the costlier triangle tests.
            var clamped = Vector3.Clamp(p, _boundsMin[candidate], _boundsMax[candidate]);
            if (Vector3.DistanceSquared(clamped, p) > bestSq) continue;
            var nearest = ClosestPoint(candidate, p);
            float sq = Vector3.DistanceSquared(nearest, p);
            // A point exactly at the search radius still counts, but once a polygon is held an
            // equal distance does not replace it.
            if (sq > bestSq || (sq == bestSq && polygon >= 0)) continue;
            bestSq = sq;
            polygon = candidate;
            point = nearest;
        }
    }

    /// <summary>
    /// An edge slot as a path search crosses it: the polygon beyond (or -1), that polygon's area bit and which of
    /// that polygon's edges it is.
    /// </summary>
    public readonly struct Crossing(int neighbour, int neighbourAreaMask, int neighbourEdge)
    {
        public readonly int neighbour = neighbour;
        public readonly int neighbourAreaMask = neighbourAreaMask;
        public readonly int neighbourEdge = neighbourEdge;
    }
}
