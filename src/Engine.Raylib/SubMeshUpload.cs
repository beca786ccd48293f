using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The raylib copy of one sub-mesh: only the vertices its triangles use, renumbered in the order they are first
/// used, with their normals, texture coordinates, colours and, for skinned meshes, bone ids and weights (left out
/// when every vertex follows one bone at full weight: the sub-mesh is then drawn rigidly with that bone).
/// </summary>
internal static unsafe class SubMeshUpload
{
    private const int MaxVertices = ushort.MaxValue + 1;
    private const int MaxBoneIndex = byte.MaxValue;
    private const float FullWeight = 0.999f;

    /// <summary>The arrays ready for upload, or null with the reason when raylib cannot draw them.</summary>
    public static GpuSubMesh? Build(Mesh mesh, int[] indices, out string problem)
    {
        var map = new int[mesh.vertexCount];
        Array.Fill(map, -1);
        var used = new List<int>();
        foreach (int index in indices)
        {
            if (map[index] >= 0) continue;
            map[index] = used.Count;
            used.Add(index);
        }
        problem = used.Count > MaxVertices ? $"{used.Count} vertices, more than {MaxVertices}" : BoneProblem(mesh, used);
        if (problem.Length > 0) return null;
        var gpu = new Raylib_cs.Mesh { VertexCount = used.Count, TriangleCount = indices.Length / 3 };
        CopyPositions(ref gpu, mesh, used);
        CopyTexCoords(ref gpu, mesh, used);
        CopyNormals(ref gpu, mesh, used);
        CopyColors(ref gpu, mesh, used);
        int rigidBone = RigidBoneOf(mesh, used);
        if (rigidBone == GpuSubMesh.NotRigid) CopyBones(ref gpu, mesh, used);
        gpu.Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < indices.Length; i++) gpu.Indices[i] = (ushort)map[indices[i]];
        return new GpuSubMesh(gpu, rigidBone);
    }

    // The one bone that moves every used vertex at full weight, or NotRigid (also for meshes without bone weights).
    private static int RigidBoneOf(Mesh mesh, List<int> used)
    {
        var weights = mesh.boneWeights;
        if (weights.Length == 0 || used.Count == 0) return GpuSubMesh.NotRigid;
        int bone = weights[used[0]].boneIndex0;
        foreach (int v in used)
            if (weights[v].weight0 < FullWeight || weights[v].boneIndex0 != bone) return GpuSubMesh.NotRigid;
        return bone;
    }

    private static string BoneProblem(Mesh mesh, List<int> used)
    {
        var weights = mesh.boneWeights;
        if (weights.Length == 0) return string.Empty;
        foreach (int v in used)
        {
            var w = weights[v];
            int highest = Math.Max(Math.Max(w.boneIndex0, w.boneIndex1), Math.Max(w.boneIndex2, w.boneIndex3));
            if (highest > MaxBoneIndex) return $"bone {highest}, past the {MaxBoneIndex + 1} bones a vertex can name";
        }
        return string.Empty;
    }

    private static void CopyPositions(ref Raylib_cs.Mesh gpu, Mesh mesh, List<int> used) =>
        gpu.Vertices = CopyVectors(mesh.vertices, used);

    // Raylib expects texture coordinates on every mesh; a mesh without them samples the texture's corner.
    private static void CopyTexCoords(ref Raylib_cs.Mesh gpu, Mesh mesh, List<int> used)
    {
        var source = mesh.uv;
        gpu.TexCoords = (float*)RL.MemAlloc((uint)(used.Count * 2 * sizeof(float)));
        for (int i = 0; i < used.Count; i++)
        {
            var t = source.Length > 0 ? source[used[i]] : default;
            gpu.TexCoords[i * 2] = t.X;
            gpu.TexCoords[i * 2 + 1] = t.Y;
        }
    }

    private static void CopyNormals(ref Raylib_cs.Mesh gpu, Mesh mesh, List<int> used)
    {
        if (mesh.normals.Length > 0) gpu.Normals = CopyVectors(mesh.normals, used);
    }

    private static float* CopyVectors(Vector3[] source, List<int> used)
    {
        var target = (float*)RL.MemAlloc((uint)(used.Count * 3 * sizeof(float)));
        for (int i = 0; i < used.Count; i++)
        {
            var v = source[used[i]];
            target[i * 3] = v.X;
            target[i * 3 + 1] = v.Y;
            target[i * 3 + 2] = v.Z;
        }
        return target;
    }

    private static void CopyColors(ref Raylib_cs.Mesh gpu, Mesh mesh, List<int> used)
    {
        var source = mesh.colors;
        if (source.Length == 0) return;
        gpu.Colors = (byte*)RL.MemAlloc((uint)(used.Count * 4));
        for (int i = 0; i < used.Count; i++)
        {
            var c = source[used[i]];
            gpu.Colors[i * 4] = c.R8();
            gpu.Colors[i * 4 + 1] = c.G8();
            gpu.Colors[i * 4 + 2] = c.B8();
            gpu.Colors[i * 4 + 3] = c.A8();
        }
    }

    private static void CopyBones(ref Raylib_cs.Mesh gpu, Mesh mesh, List<int> used)
    {
        var source = mesh.boneWeights;
        if (source.Length == 0) return;
        gpu.BoneIds = (byte*)RL.MemAlloc((uint)(used.Count * 4));
        gpu.BoneWeights = (float*)RL.MemAlloc((uint)(used.Count * 4 * sizeof(float)));
        for (int i = 0; i < used.Count; i++)
        {
            var w = source[used[i]];
            gpu.BoneIds[i * 4] = (byte)w.boneIndex0;
            gpu.BoneIds[i * 4 + 1] = (byte)w.boneIndex1;
            gpu.BoneIds[i * 4 + 2] = (byte)w.boneIndex2;
            gpu.BoneIds[i * 4 + 3] = (byte)w.boneIndex3;
            gpu.BoneWeights[i * 4] = w.weight0;
            gpu.BoneWeights[i * 4 + 1] = w.weight1;
            gpu.BoneWeights[i * 4 + 2] = w.weight2;
            gpu.BoneWeights[i * 4 + 3] = w.weight3;
        }
    }
}
