/*
 * Gathers a glTF mesh's primitives into one set of vertex lists, then builds the engine mesh from
 * them. Convert calls AddPrimitive for each primitive, which appends its vertices to the shared
 * Geometry and returns its triangles, already offset and rewound, as one sub-mesh. The lists run
 * in parallel by vertex index, so an attribute that a primitive lacks is padded with a default.
 * Flags in Geometry record which attributes were really present, and Convert drops those that no
 * primitive had.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Tarn.Engine;
using Mesh = Tarn.Engine.Mesh;

namespace Tarn.ContentBuilder.Models;

/// <summary>
/// One glTF mesh as one engine mesh: the primitives' vertices one after another, one sub-mesh per primitive, in the
/// engine's frame. The mirror into that frame turns every triangle's front away, so each triangle's last two corners
/// swap to keep it front-facing. Texture coordinates flip vertically (glTF counts v from the top of the image, the
/// engine from the bottom). A mesh without normals gets smooth ones from its triangles.
/// </summary>
internal static class MeshImport
{
    /// <summary>
    /// Matches the four slots Strongest fills in a BoneWeight. Raising it alone would count extra
    /// joints in the sum but never store them, leaving weights that add up to less than 1.
    /// </summary>
    private const int MaxInfluences = 4;

    public static Mesh Convert(SharpGLTF.Schema2.Mesh source, Skin? skin, ImportContext context)
    {
        var geometry = new Geometry();
        var subMeshes = new List<int[]>();
        foreach (var primitive in source.Primitives)
        {
            // Null means the primitive was left out, and later sub-meshes move down: if primitive
            // 0 draws lines, primitive 1 becomes sub-mesh 0.
            var triangles = AddPrimitive(primitive, skin is not null, geometry, $"mesh '{source.Name}' primitive {primitive.LogicalIndex}", context);
            if (triangles is not null) subMeshes.Add(triangles);
        }
        // With every primitive left out, the mesh still gets one empty sub-mesh.
        if (subMeshes.Count == 0) subMeshes.Add(Array.Empty<int>());
        // Sixteen-bit indices reach 65535, so 65536 vertices still fit and one more needs 32 bits.
        // Bind poses are mirrored like the vertices, otherwise skinning would mix two frames.
        var mesh = new Mesh
        {
            name = source.Name ?? $"mesh{source.LogicalIndex}",
            indexFormat = geometry.Positions.Count > ushort.MaxValue + 1 || geometry.Wide ? IndexFormat.UInt32 : IndexFormat.UInt16,
            vertices = geometry.Positions.ToArray(),
            uv = geometry.HasUv ? geometry.Uv.ToArray() : Array.Empty<Vector2>(),
            colors = geometry.HasColors ? geometry.Colors.ToArray() : Array.Empty<Color>(),
            boneWeights = skin is not null ? geometry.Weights.ToArray() : Array.Empty<BoneWeight>(),
            bindposes = skin is not null ? skin.InverseBindMatrices.Select(GltfAxes.Matrix).ToArray() : Array.Empty<Matrix4x4>(),
            subMeshCount = subMeshes.Count,
        };
        for (int i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        // Comes last because SmoothNormals reads back the vertices and the triangles set just
        // above.
        mesh.normals = geometry.HasNormals ? geometry.Normals.ToArray() : SmoothNormals(mesh.vertices, mesh.triangles);
        return mesh;
    }

    private static int[]? AddPrimitive(MeshPrimitive primitive, bool skinned, Geometry geometry, string where, ImportContext context)
    {
        // Checked before anything is appended, so a primitive left out adds no stray vertices.
        if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
        {
            context.Warn($"{where} draws {primitive.DrawPrimitiveType}, not triangles; it is left out.");
            return null;
        }
        if (primitive.MorphTargetsCount > 0) context.Warn($"{where} has {primitive.MorphTargetsCount} morph targets, which the importer does not support; its base shape is kept.");
        var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
            ?? throw new ModelImportException($"{context.FileName}: {where} has no positions.");
        // Must be read before the positions are appended: it is the offset from this primitive's
        // own indices to the shared lists. After 24 earlier vertices, triangle (0, 1, 2) becomes
        // (24, 26, 25), with the corner swap included.
        int first = geometry.Positions.Count;
        int count = positions.Count;
        geometry.Positions.AddRange(positions.Select(GltfAxes.Point));
        AddNormals(primitive, geometry, count);
        AddUv(primitive, geometry, count, where, context);
        AddColors(primitive, geometry, count);
        if (skinned) AddWeights(primitive, geometry, count, where, context);
        // A primitive with 32-bit indices keeps the whole mesh at 32 bits, however few vertices it
        // has.
        if (primitive.IndexAccessor?.Encoding == EncodingType.UNSIGNED_INT) geometry.Wide = true;
        var triangles = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            triangles.Add(first + a);
            triangles.Add(first + c);
            triangles.Add(first + b);
        }
        return triangles.ToArray();
    }

    private static void AddNormals(MeshPrimitive primitive, Geometry geometry, int count)
    {
        var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
        if (normals is not null) geometry.HasNormals = true;
        // A normal mirrors just as a point does, by negating x. The zero padding keeps later
        // primitives' normals lined up with their vertices.
        for (int i = 0; i < count; i++) geometry.Normals.Add(normals is null ? Vector3.Zero : GltfAxes.Point(normals[i]));
    }

    private static void AddUv(MeshPrimitive primitive, Geometry geometry, int count, string where, ImportContext context)
    {
        var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
        if (uv is not null) geometry.HasUv = true;
        if (primitive.GetVertexAccessor("TEXCOORD_1") is not null) context.Warn($"{where} has a second texture coordinate set; only the first is imported.");
        // A v of 0.25 from the top becomes 0.75 from the bottom.
        for (int i = 0; i < count; i++) geometry.Uv.Add(uv is null ? Vector2.Zero : new Vector2(uv[i].X, 1f - uv[i].Y));
    }

    private static void AddColors(MeshPrimitive primitive, Geometry geometry, int count)
    {
        // The argument is the alpha given to colours stored without one. Vertices of a primitive
        // without colours become opaque white.
        var colors = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
        if (colors is not null) geometry.HasColors = true;
        for (int i = 0; i < count; i++)
        {
            var c = colors is null ? Vector4.One : colors[i];
            geometry.Colors.Add(new Color(c.X, c.Y, c.Z, c.W));
        }
    }

    // A vertex keeps its four heaviest joints, reweighted to add up to 1.
    private static void AddWeights(MeshPrimitive primitive, Geometry geometry, int count, string where, ImportContext context)
    {
        var sets = new List<(IList<Vector4> Joints, IList<Vector4> Weights)>();
        // Sets are read from 0 upwards until a number lacks its joints or its weights.
        for (int set = 0; primitive.GetVertexAccessor($"JOINTS_{set}") is { } joints && primitive.GetVertexAccessor($"WEIGHTS_{set}") is { } weights; set++)
            sets.Add((joints.AsVector4Array(), weights.AsVector4Array()));
        if (sets.Count > 1) context.Warn($"{where} moves vertices by up to {sets.Count * 4} joints; the engine keeps the four heaviest of each vertex.");
        var influences = new List<(int Joint, float Weight)>(sets.Count * 4);
        for (int i = 0; i < count; i++)
        {
            influences.Clear();
            foreach (var (joints, weights) in sets)
            {
                // Joint numbers arrive as floats and index the skin's joint list, the same order
                // the bind poses follow.
                influences.Add(((int)joints[i].X, weights[i].X));
                influences.Add(((int)joints[i].Y, weights[i].Y));
                influences.Add(((int)joints[i].Z, weights[i].Z));
                influences.Add(((int)joints[i].W, weights[i].W));
            }
            geometry.Weights.Add(Strongest(influences));
        }
    }

    private static BoneWeight Strongest(List<(int Joint, float Weight)> influences)
    {
        // Ties go to the lower joint number, so the choice does not depend on the order of the
        // sets. Weights 0.4, 0.2, 0.1, 0.1, 0.1, 0.1 keep the first four, which sum to 0.8 and
        // become 0.5, 0.25, 0.125, 0.125. A vertex with no positive weight gets joint 0 with
        // weight 0 in all slots.
        var top = influences.Where(x => x.Weight > 0f).OrderByDescending(x => x.Weight).ThenBy(x => x.Joint).Take(MaxInfluences).ToList();
        float sum = top.Sum(x => x.Weight);
        (int, float) At(int k) => k < top.Count && sum > 0f ? (top[k].Joint, top[k].Weight / sum) : (0, 0f);
        var (b0, w0) = At(0);
        var (b1, w1) = At(1);
        var (b2, w2) = At(2);
        var (b3, w3) = At(3);
        return new BoneWeight { boneIndex0 = b0, weight0 = w0, boneIndex1 = b1, weight1 = w1, boneIndex2 = b2, weight2 = w2, boneIndex3 = b3, weight3 = w3 };
    }

    /// <summary>
    /// The cross product's length grows with the triangle's area, so adding it unnormalised lets
    /// large faces count for more. Only triangles sharing a vertex index blend, and primitives
    /// never share one, so the seam between two of them stays hard.
    /// </summary>
    private static Vector3[] SmoothNormals(Vector3[] vertices, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Clockwise front faces in the engine's left-handed frame: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        // A vertex with no triangle, or only degenerate ones, points up, because normalising a
        // zero vector gives NaN.
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        return normals;
    }

    /// <summary>
    /// Everything gathered so far for one mesh. Positions, Normals, Uv and Colors grow by the same
    /// count for each primitive; Weights does so only for a skinned mesh and otherwise stays empty.
    /// </summary>
    private sealed class Geometry
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Color> Colors = new();
        public readonly List<BoneWeight> Weights = new();
        /// <summary>
        /// Each flag is set by the first primitive that has the attribute and is never cleared, so
        /// one such primitive is enough to keep the list for the whole mesh.
        /// </summary>
        public bool HasNormals;
        public bool HasUv;
        public bool HasColors;
        public bool Wide;
    }
}
