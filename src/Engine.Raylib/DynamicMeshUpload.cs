using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The raylib copy of a dynamic mesh (one rewritten every frame, such as a particle system's): one buffer set with
/// the mesh's whole arrays, drawing only its used part, whose positions and colours are rewritten in place until an
/// array of the mesh is set again.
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
        Fill(gpu, mesh);
        return gpu;
    }

    /// <summary>
    /// Sends the used part's positions and colours again. Texture coordinates and indices were sent whole when the
    /// copy was built, and a dynamic mesh changes them only by setting its arrays, which builds a new copy.
    /// </summary>
    public static void Refresh(ref Raylib_cs.Mesh gpu, Mesh mesh)
    {
        int vertices = mesh.usedVertexCount, indices = mesh.usedIndexCount;
        FillPositionsAndColors(gpu, mesh, vertices);
        Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[0], gpu.Vertices, vertices * 3 * sizeof(float), 0);
        if (gpu.Colors != null) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[3], gpu.Colors, vertices * 4, 0);
        gpu.TriangleCount = indices / 3;
    }

    /// <summary>Copies every vertex and index of the mesh into the GPU copy's own arrays.</summary>
    private static void Fill(in Raylib_cs.Mesh gpu, Mesh mesh)
    {
        int vertexCount = mesh.vertexCount;
        FillPositionsAndColors(gpu, mesh, vertexCount);
        var uv = mesh.uv;
        bool hasUv = uv.Length == mesh.vertexCount;
        for (int i = 0; i < vertexCount; i++)
        {
            var t = hasUv ? uv[i] : Vector2.Zero;
            gpu.TexCoords[i * 2] = t.X;
            gpu.TexCoords[i * 2 + 1] = t.Y;
        }
        var triangles = mesh.triangles;
        for (int i = 0; i < triangles.Length; i++) gpu.Indices[i] = (ushort)triangles[i];
    }

    private static void FillPositionsAndColors(in Raylib_cs.Mesh gpu, Mesh mesh, int vertexCount)
    {
        var vertices = mesh.vertices;
        for (int i = 0; i < vertexCount; i++)
        {
            var v = vertices[i];
            gpu.Vertices[i * 3] = v.X;
            gpu.Vertices[i * 3 + 1] = v.Y;
            gpu.Vertices[i * 3 + 2] = v.Z;
        }
        if (gpu.Colors == null) return;
        var colors = mesh.colors;
        var packed = (uint*)gpu.Colors;
        for (int i = 0; i < vertexCount; i++) packed[i] = VertexColor.Pack(colors[i]);
    }
}
