using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using Tarn.Engine;

namespace Tarn.ContentBuilder.Models;

/// <summary>
/// The model's object template: a root object named after the file, holding the scene's node tree with the glTF
/// names (a "/" becomes "_", and a name a sibling already has gets a number, so every node has one path), each node
/// in the engine's frame. A node with a skinned mesh gets a <see cref="SkinnedMeshRenderer"/> with its bones; one
/// with a plain mesh a <see cref="MeshFilter"/> and a <see cref="MeshRenderer"/>; the root gets an
/// <see cref="Animation"/> with every clip when the file has animations.
/// </summary>
internal static class TemplateWriter
{
    public static byte[] Write(ModelRoot model, string rootName, ImportContext context, ImportSettings settings)
    {
        var roots = (model.DefaultScene ?? model.LogicalScenes.FirstOrDefault())?.VisualChildren.ToList() ?? new List<Node>();
        var names = new Dictionary<Node, string>();
        var paths = new Dictionary<Node, string>();
        NameChildren(roots, parentPath: null, names, paths, context);
        context.NodeCount = names.Count;
        var clips = model.LogicalAnimations.Select(a => context.AddClip(ClipImport.Convert(a, paths, settings.WrapModeOf(a.Name ?? string.Empty), context))).ToList();

        var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("objects");
            json.WriteStartObject();
            json.WriteString("name", rootName);
            if (clips.Count > 0) WriteAnimation(json, clips);
            json.WriteStartArray("children");
            foreach (var node in roots) WriteNode(json, node, rootName, names, paths, context);
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void NameChildren(IEnumerable<Node> children, string? parentPath, Dictionary<Node, string> names, Dictionary<Node, string> paths, ImportContext context)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in children)
        {
            var wanted = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name.Replace('/', '_');
            var name = wanted;
            for (int n = 2; !taken.Add(name); n++) name = $"{wanted} {n}";
            if (name != wanted) context.Warn($"two nodes under '{parentPath ?? "the scene"}' are named '{wanted}'; the second is '{name}'.");
            names[node] = name;
            var path = parentPath is null ? name : $"{parentPath}/{name}";
            paths[node] = path;
            NameChildren(node.VisualChildren, path, names, paths, context);
        }
    }

    private static void WriteAnimation(Utf8JsonWriter json, List<string> clips)
    {
        json.WriteStartArray("components");
        json.WriteStartObject();
        json.WriteString("type", typeof(Tarn.Engine.Animation).FullName);
        json.WriteStartObject("fields");
        WriteAsset(json, "m_Clip", clips[0]);
        json.WriteStartArray("m_Clips");
        foreach (var clip in clips) WriteAsset(json, null, clip);
        json.WriteEndArray();
        json.WriteBoolean("m_PlayAutomatically", false);
        json.WriteEndObject();
        json.WriteEndObject();
        json.WriteEndArray();
    }

    private static void WriteNode(Utf8JsonWriter json, Node node, string rootName, Dictionary<Node, string> names, Dictionary<Node, string> paths, ImportContext context)
    {
        json.WriteStartObject();
        json.WriteString("name", names[node]);
        var (position, rotation, scale) = LocalTransformOf(node, context);
        WriteVector(json, "position", position);
        WriteVector(json, "rotation", MathEx.ToEuler(rotation));
        WriteVector(json, "scale", scale);
        if (node.Mesh is { } mesh) WriteRenderer(json, node, mesh, rootName, paths, context);
        json.WriteStartArray("children");
        foreach (var child in node.VisualChildren) WriteNode(json, child, rootName, names, paths, context);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) LocalTransformOf(Node node, ImportContext context)
    {
        var local = node.LocalTransform;
        if (!local.IsSRT)
        {
            if (!local.IsDecomposable)
            {
                context.Warn($"node '{node.Name}' has a matrix that is not a rotation, scale and translation; it is placed without it.");
                return (Vector3.Zero, Quaternion.Identity, Vector3.One);
            }
            local = local.GetDecomposed();
        }
        return (GltfAxes.Point(local.Translation), GltfAxes.Rotation(Quaternion.Normalize(local.Rotation)), local.Scale);
    }

    private static void WriteRenderer(Utf8JsonWriter json, Node node, SharpGLTF.Schema2.Mesh mesh, string rootName, Dictionary<Node, string> paths, ImportContext context)
    {
        var skin = node.Skin is { } s && mesh.Primitives.Any(p => p.GetVertexAccessor("JOINTS_0") is not null) ? s : null;
        var (meshLocation, _) = context.MeshOf(mesh, skin);
        var materials = mesh.Primitives.Where(IsTriangles).Select(p => context.MaterialOf(p.Material)).ToList();
        json.WriteStartArray("components");
        if (skin is null)
        {
            WriteComponent(json, typeof(MeshFilter), () => WriteAsset(json, "m_Mesh", meshLocation));
            WriteComponent(json, typeof(MeshRenderer), () => WriteMaterials(json, materials));
        }
        else
        {
            WriteComponent(json, typeof(SkinnedMeshRenderer), () =>
            {
                WriteMaterials(json, materials);
                WriteAsset(json, "m_Mesh", meshLocation);
                json.WriteStartArray("m_Bones");
                foreach (var joint in skin.Joints) WriteReference(json, null, paths.TryGetValue(joint, out var p) ? $"{rootName}/{p}" : null);
                json.WriteEndArray();
                var root = skin.Skeleton ?? skin.Joints.FirstOrDefault();
                WriteReference(json, "m_RootBone", root is not null && paths.TryGetValue(root, out var rootPath) ? $"{rootName}/{rootPath}" : null);
            });
        }
        json.WriteEndArray();
    }

    private static bool IsTriangles(MeshPrimitive p) => p.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN;

    private static void WriteComponent(Utf8JsonWriter json, Type type, Action writeFields)
    {
        json.WriteStartObject();
        json.WriteString("type", type.FullName);
        json.WriteStartObject("fields");
        writeFields();
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void WriteMaterials(Utf8JsonWriter json, List<string?> materials)
    {
        json.WriteStartArray("m_Materials");
        foreach (var material in materials)
        {
            if (material is null) json.WriteNullValue();
            else WriteAsset(json, null, material);
        }
        json.WriteEndArray();
    }

    private static void WriteAsset(Utf8JsonWriter json, string? key, string location)
    {
        if (key is not null) json.WritePropertyName(key);
        json.WriteStartObject();
        json.WriteString("asset", location);
        json.WriteEndObject();
    }

    // A joint outside the scene's tree has no path; its slot stays empty and its vertices keep the bind pose.
    private static void WriteReference(Utf8JsonWriter json, string? key, string? path)
    {
        if (key is not null) json.WritePropertyName(key);
        if (path is null)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartObject();
        json.WriteString("ref", path);
        json.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter json, string key, Vector3 v)
    {
        json.WriteStartArray(key);
        json.WriteNumberValue(v.X);
        json.WriteNumberValue(v.Y);
        json.WriteNumberValue(v.Z);
        json.WriteEndArray();
    }
}
