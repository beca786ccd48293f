using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Triangles over vertices with optional texture coordinates and colours. Setting any array changes
/// <see cref="version"/>, which tells the backend to upload the mesh again. A mesh rewritten every frame (particles)
/// keeps arrays with spare room, fills their leading part and calls <see cref="SetUsedRange"/>; only that part is
/// drawn, and a dynamic mesh's GPU buffers are updated in place instead of made again.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private (Vector3 center, Vector3 extents) _bounds;
    private int _boundsVersion = -1;
    private int _usedVertices = -1;
    private int _usedIndices = -1;

    public Mesh() : base("Mesh")
    {
    }

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            version++;
        }
    }

    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set
        {
            _uv = value ?? Array.Empty<Vector2>();
            version++;
        }
    }

    /// <summary>Vertex colours, one per vertex, or empty for white.</summary>
    public Color[] colors
    {
        get => _colors;
        set
        {
            _colors = value ?? Array.Empty<Color>();
            version++;
        }
    }

    /// <summary>Vertex indices, three per triangle, clockwise seen from the front.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? Array.Empty<int>();
            version++;
        }
    }

    public int vertexCount => _vertices.Length;

    /// <summary>The leading vertices in use: all of them unless <see cref="SetUsedRange"/> said fewer.</summary>
    public int usedVertexCount => _usedVertices < 0 ? _vertices.Length : Math.Min(_usedVertices, _vertices.Length);

    /// <summary>The leading indices drawn: all of them unless <see cref="SetUsedRange"/> said fewer.</summary>
    public int usedIndexCount => _usedIndices < 0 ? _triangles.Length : Math.Min(_usedIndices, _triangles.Length);

    public int version { get; private set; }

    /// <summary>Whether the mesh changes often: the backend keeps its buffers and rewrites them in place.</summary>
    public bool isDynamic { get; private set; }

    public void MarkDynamic() => isDynamic = true;

    /// <summary>
    /// Says that the arrays changed in place and that only their first <paramref name="vertices"/> vertices and
    /// <paramref name="indices"/> indices are in use; the rest is spare room that is not drawn.
    /// </summary>
    public void SetUsedRange(int vertices, int indices)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertices);
        ArgumentOutOfRangeException.ThrowIfNegative(indices);
        _usedVertices = vertices;
        _usedIndices = indices;
        version++;
    }

    /// <summary>The local bounds' centre and half extents; computed from the used vertices unless set.</summary>
    public (Vector3 center, Vector3 extents) bounds
    {
        get
        {
            if (_boundsVersion != version)
            {
                _bounds = ComputeBounds();
                _boundsVersion = version;
            }
            return _bounds;
        }
        set
        {
            _bounds = value;
            _boundsVersion = version;
        }
    }

    private (Vector3 center, Vector3 extents) ComputeBounds()
    {
        int used = usedVertexCount;
        if (used == 0) return (Vector3.Zero, Vector3.Zero);
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices.AsSpan(0, used))
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return ((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>Checks the arrays against each other: every index in range, per-vertex arrays of matching length.</summary>
    public bool IsValid(out string problem)
    {
        problem = string.Empty;
        if (_triangles.Length % 3 != 0) problem = $"{_triangles.Length} indices is not a whole number of triangles";
        else if (_uv.Length != 0 && _uv.Length != _vertices.Length) problem = $"{_uv.Length} texture coordinates for {_vertices.Length} vertices";
        else if (_colors.Length != 0 && _colors.Length != _vertices.Length) problem = $"{_colors.Length} colours for {_vertices.Length} vertices";
        else if (Array.Exists(_triangles, i => (uint)i >= (uint)_vertices.Length)) problem = "an index past the last vertex";
        return problem.Length == 0;
    }

    /// <summary>A quad of the given size in the x/y plane, centred on the origin and facing -z (towards a default camera).</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        float w = width * 0.5f, h = height * 0.5f;
        return new Mesh
        {
            name = "Quad",
            vertices = [new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
    }
}
