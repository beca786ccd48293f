using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// One GPU mesh that small meshes of the same material are copied into, already in world space, so that a run of
/// them costs one upload and one draw instead of a draw each. Its buffers are made once, at their full size, and
/// only the part a batch fills is sent again.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    public const int MaxVertices = 16384;
    private const int MaxIndices = MaxVertices * 3;
    private const int PositionBuffer = 0, TexCoordBuffer = 1, ColorBuffer = 3, IndexBuffer = 6;

    private Raylib_cs.Mesh _gpu;
    private int _vertices, _indices;

    public MeshBatch()
    {
        _gpu = new Raylib_cs.Mesh { VertexCount = MaxVertices, TriangleCount = MaxIndices / 3 };
        _gpu.Vertices = (float*)RL.MemAlloc(MaxVertices * 3 * sizeof(float));
        _gpu.TexCoords = (float*)RL.MemAlloc(MaxVertices * 2 * sizeof(float));
        _gpu.Colors = (byte*)RL.MemAlloc(MaxVertices * 4);
        _gpu.Indices = (ushort*)RL.MemAlloc(MaxIndices * sizeof(ushort));
        RL.UploadMesh(ref _gpu, true);
    }

    public bool isEmpty => _indices == 0;

    /// <summary>Copies the mesh's used part, moved into world space; false when it does not fit beside what the batch holds.</summary>
    public bool TryAppend(Mesh mesh, in Matrix4x4 localToWorld)
    {
        int vertexCount = mesh.usedVertexCount, indexCount = mesh.usedIndexCount;
        if (_vertices + vertexCount > MaxVertices || _indices + indexCount > MaxIndices) return false;
        var vertices = mesh.vertices;
        var uv = mesh.uv;
        var colors = mesh.colors;
        var positions = (Vector3*)_gpu.Vertices + _vertices;
        var texCoords = (Vector2*)_gpu.TexCoords + _vertices;
        var bytes = (uint*)_gpu.Colors + _vertices;
        for (int i = 0; i < vertexCount; i++) positions[i] = Vector3.Transform(vertices[i], localToWorld);
        if (uv.Length == vertices.Length) uv.AsSpan(0, vertexCount).CopyTo(new Span<Vector2>(texCoords, vertexCount));
        else new Span<Vector2>(texCoords, vertexCount).Clear();
        if (colors.Length == vertices.Length)
            for (int i = 0; i < vertexCount; i++) bytes[i] = VertexColor.Pack(colors[i]);
        else new Span<uint>(bytes, vertexCount).Fill(uint.MaxValue);
        var triangles = mesh.triangles;
        var indices = _gpu.Indices + _indices;
        for (int i = 0; i < indexCount; i++) indices[i] = (ushort)(triangles[i] + _vertices);
        _vertices += vertexCount;
        _indices += indexCount;
        return true;
    }

    /// <summary>Sends what the batch holds and draws it with the material's bound program and values, then empties it.</summary>
    public void Draw(in Raylib_cs.Material material, in Matrix4x4 viewProjection)
    {
        if (isEmpty) return;
        Raylib_cs.Rlgl.UpdateVertexBuffer(_gpu.VboId[PositionBuffer], _gpu.Vertices, _vertices * 3 * sizeof(float), 0);
        Raylib_cs.Rlgl.UpdateVertexBuffer(_gpu.VboId[TexCoordBuffer], _gpu.TexCoords, _vertices * 2 * sizeof(float), 0);
        Raylib_cs.Rlgl.UpdateVertexBuffer(_gpu.VboId[ColorBuffer], _gpu.Colors, _vertices * 4, 0);
        Raylib_cs.Rlgl.UpdateVertexBuffer(_gpu.VboId[IndexBuffer], _gpu.Indices, _indices * sizeof(ushort), 0);
        _gpu.TriangleCount = _indices / 3;
        RL.DrawMesh(_gpu, material, Matrix4x4.Transpose(viewProjection));
        _vertices = 0;
        _indices = 0;
    }

    public void Dispose()
    {
        RL.UnloadMesh(_gpu);
    }
}
