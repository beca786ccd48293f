using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Triangles over vertices with optional normals, texture coordinates, colours and, for skinned meshes, bone
/// weights and bind poses. The triangles come in sub-meshes, one per material of the renderer that draws the mesh.
/// Setting any array changes <see cref="version"/>, which tells the backend to upload the mesh again. A mesh
/// rewritten every frame (particles) keeps arrays with spare room, fills their leading part and calls
/// <see cref="SetUsedRange"/>; only that part is drawn, and a dynamic mesh's GPU buffers are updated in place
/// instead of made again.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();
    private int[][] _subMeshes = [Array.Empty<int>()];
    private int[]? _allTriangles;
    private IndexFormat _indexFormat;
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
            Reshaped();
        }
    }

    /// <summary>Normals, one per vertex, or empty.</summary>
    public Vector3[] normals
    {
        get => _normals;
        set
        {
            _normals = value ?? Array.Empty<Vector3>();
            Reshaped();
        }
    }

    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set
        {
            _uv = value ?? Array.Empty<Vector2>();
            Reshaped();
        }
    }

    /// <summary>Vertex colours, one per vertex, or empty for white.</summary>
    public Color[] colors
    {
        get => _colors;
        set
        {
            _colors = value ?? Array.Empty<Color>();
            Reshaped();
        }
    }

    /// <summary>The bones that move each vertex of a skinned mesh, one entry per vertex, or empty.</summary>
    public BoneWeight[] boneWeights
    {
        get => _boneWeights;
        set
        {
            _boneWeights = value ?? Array.Empty<BoneWeight>();
            Reshaped();
        }
    }

    /// <summary>Per bone, the matrix from the mesh's space into the bone's space in the bind pose (the inverse bind matrix).</summary>
    public Matrix4x4[] bindposes
    {
        get => _bindposes;
        set
        {
            _bindposes = value ?? Array.Empty<Matrix4x4>();
            Reshaped();
        }
    }

    /// <summary>
    /// Vertex indices, three per triangle, clockwise seen from the front: all sub-meshes one after the other.
    /// Setting it leaves one sub-mesh.
    /// </summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Length == 1) return _subMeshes[0];
            return _allTriangles ??= _subMeshes.SelectMany(t => t).ToArray();
        }
        set
        {
            _subMeshes = [value ?? Array.Empty<int>()];
            Changed();
        }
    }

    /// <summary>Sub-meshes, at least one; growing adds empty ones, shrinking drops the last.</summary>
    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            int count = Math.Max(1, value);
            if (count == _subMeshes.Length) return;
            int old = _subMeshes.Length;
            Array.Resize(ref _subMeshes, count);
            for (int i = old; i < count; i++) _subMeshes[i] = Array.Empty<int>();
            Changed();
        }
    }

    /// <summary>16-bit indices (the default) reach 65,536 vertices; meshes with more need 32-bit ones.</summary>
    public IndexFormat indexFormat
    {
        get => _indexFormat;
        set
        {
            _indexFormat = value;
            Reshaped();
        }
    }

    public int vertexCount => _vertices.Length;

    /// <summary>The leading vertices in use: all of them unless <see cref="SetUsedRange"/> said fewer.</summary>
    public int usedVertexCount => _usedVertices < 0 ? _vertices.Length : Math.Min(_usedVertices, _vertices.Length);

    /// <summary>The leading indices drawn: all of them unless <see cref="SetUsedRange"/> said fewer.</summary>
    public int usedIndexCount => _usedIndices < 0 ? triangles.Length : Math.Min(_usedIndices, triangles.Length);

    public int version { get; private set; }

    /// <summary>Changes when an array or the index format is set, not when <see cref="SetUsedRange"/> reports contents rewritten in place.</summary>
    public int layoutVersion { get; private set; }

    /// <summary>Whether the mesh changes often: the backend keeps its buffers and rewrites them in place.</summary>
    public bool isDynamic { get; private set; }

    public void MarkDynamic() => isDynamic = true;

    /// <summary>
    /// Says that the positions and colours changed in place and that only the first <paramref name="vertices"/>
    /// vertices and <paramref name="indices"/> indices are in use; the rest is spare room that is not drawn. Other
    /// arrays of a dynamic mesh change by being set, which makes the backend copy the mesh anew.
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

    public int[] GetTriangles(int submesh) => _subMeshes[CheckSubMesh(submesh)];

    public void SetTriangles(int[] triangles, int submesh)
    {
        _subMeshes[CheckSubMesh(submesh)] = triangles ?? Array.Empty<int>();
        Changed();
    }

    private int CheckSubMesh(int submesh) =>
        (uint)submesh < (uint)_subMeshes.Length ? submesh : throw new ArgumentOutOfRangeException(nameof(submesh), $"The mesh has {_subMeshes.Length} sub-meshes.");

    private void Changed()
    {
        _allTriangles = null;
        Reshaped();
    }

    private void Reshaped()
    {
        version++;
        layoutVersion++;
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
        problem = PerVertexProblem() ?? IndexProblem() ?? string.Empty;
        return problem.Length == 0;
    }

    private string? PerVertexProblem()
    {
        int n = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != n) return $"{_normals.Length} normals for {n} vertices";
        if (_uv.Length != 0 && _uv.Length != n) return $"{_uv.Length} texture coordinates for {n} vertices";
        if (_colors.Length != 0 && _colors.Length != n) return $"{_colors.Length} colours for {n} vertices";
        if (_boneWeights.Length != 0 && _boneWeights.Length != n) return $"{_boneWeights.Length} bone weights for {n} vertices";
        if (_indexFormat == IndexFormat.UInt16 && n > ushort.MaxValue + 1) return $"{n} vertices need 32-bit indices";
        return null;
    }

    private string? IndexProblem()
    {
        foreach (var indices in _subMeshes)
        {
            if (indices.Length % 3 != 0) return $"{indices.Length} indices is not a whole number of triangles";
            if (Array.Exists(indices, i => (uint)i >= (uint)_vertices.Length)) return "an index past the last vertex";
        }
        return null;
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
