using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The raylib copy of a dynamic mesh (one rewritten every frame, such as a particle system's): one buffer set with
/// the mesh's whole arrays, drawing only its used part, and rewritten in place while the arrays keep their lengths.
/// </summary>
internal static unsafe class DynamicMeshUpload
{
    public static Raylib_cs.Mesh Build(Mesh mesh)
    {
        int n = mesh.vertexCount;
        var gpu = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = mesh.triangles.Length / 3 };
        gpu.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (mesh.colors.Length == n) gpu.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        gpu.Indices = (ushort*)RL.MemAlloc((uint)(mesh.triangles.Length * sizeof(ushort)));
        Fill(gpu, mesh, n, mesh.triangles.Length);
        return gpu;
    }

    // The GPU buffers stay while the arrays keep their lengths; only the used part is sent again.
    public static bool Fits(in Raylib_cs.Mesh gpu, int indices, Mesh mesh) =>
        gpu.VertexCount == mesh.vertexCount && indices == mesh.triangles.Length
        && (gpu.Colors != null) == (mesh.colors.Length == mesh.vertexCount);

    public static void Refresh(ref Raylib_cs.Mesh gpu, Mesh mesh)
    {
        int vertices = mesh.usedVertexCount, indices = mesh.usedIndexCount;
        Fill(gpu, mesh, vertices, indices);
        Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[0], gpu.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[1], gpu.TexCoords, vertices * 2 * sizeof(float), 0);
        if (gpu.Colors != null) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[3], gpu.Colors, vertices * 4, 0);
        Raylib_cs.Rlgl.UpdateVertexBufferElements(gpu.VboId[6], gpu.Indices, indices * sizeof(ushort), 0);
        gpu.TriangleCount = indices / 3;
    }

    /// <summary>Copies the first vertices and indices of the mesh into the GPU copy's own arrays.</summary>
    private static void Fill(in Raylib_cs.Mesh gpu, Mesh mesh, int vertexCount, int indexCount)
    {
        var vertices = mesh.vertices;
        for (int i = 0; i < vertexCount; i++)
        {
            var v = vertices[i];
            gpu.Vertices[i * 3] = v.X;
            gpu.Vertices[i * 3 + 1] = v.Y;
            gpu.Vertices[i * 3 + 2] = v.Z;
        }
        var uv = mesh.uv;
        bool hasUv = uv.Length == vertices.Length;
        for (int i = 0; i < vertexCount; i++)
        {
            var t = hasUv ? uv[i] : Vector2.Zero;
            gpu.TexCoords[i * 2] = t.X;
            gpu.TexCoords[i * 2 + 1] = t.Y;
        }
        if (gpu.Colors != null)
        {
            var colors = mesh.colors;
            for (int i = 0; i < vertexCount; i++)
            {
                var c = colors[i];
                gpu.Colors[i * 4] = c.R8();
                gpu.Colors[i * 4 + 1] = c.G8();
                gpu.Colors[i * 4 + 2] = c.B8();
                gpu.Colors[i * 4 + 3] = c.A8();
            }
        }
        var triangles = mesh.triangles;
        for (int i = 0; i < indexCount; i++) gpu.Indices[i] = (ushort)triangles[i];
    }
}
