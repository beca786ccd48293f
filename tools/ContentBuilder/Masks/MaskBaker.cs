// Bakes the build masks of a map template into the MaskData field of its map component, with the shell's own
// numbering and baking (BuildMask.CreateData). Only names, transforms and the masks of the template are built as
// live objects in a headless engine host, so the rest of the document may name components this tool never loads.

using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game;
using Tarn.ContentBuilder.Navigation;
using Tarn.Engine;

namespace Tarn.ContentBuilder.Masks;

public static class MaskBaker
{
    public const string MaskType = "Game.BuildMask";
    public const string MapType = "Game.Map";
    public const string MaskDataField = "m_MaskData";

    private static readonly Lock s_hostLock = new();

    /// <summary>True when the template document has build masks and a map to bake them into.</summary>
    public static bool HasMasks(string json) =>
        json.Contains(MaskType, StringComparison.Ordinal) && json.Contains(MapType, StringComparison.Ordinal);

    /// <summary>The template with its map component's mask data replaced by a fresh bake of its masks.</summary>
    public static string Bake(string json, string name)
    {
        try
        {
            return BakeDocument(json, name);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new NavBakeException($"{name}: {e.Message}");
        }
    }

    private static string BakeDocument(string json, string name)
    {
        JsonNode root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
                ?? throw new NavBakeException($"{name}: the document is empty.");
        }
        catch (JsonException e)
        {
            throw new NavBakeException($"{name}: not valid JSON: {e.Message}");
        }
        var objects = root["objects"] as JsonArray ?? throw new NavBakeException($"{name}: the document has no \"objects\" array.");
        var map = FindComponent(objects, MapType) ?? throw new NavBakeException($"{name}: no object carries a {MapType} component to bake the masks into.");
        var (data, numbered) = WithHost(() => BakeObjects(objects, name));
        // The template's masks keep the numbers the bake gave them, as numbering them in place would.
        foreach (var (component, queue) in numbered)
        {
            if (component["fields"] is not JsonObject maskFields) component["fields"] = maskFields = new JsonObject();
            maskFields["m_Queue"] = queue;
        }
        var fields = map["fields"] as JsonObject;
        if (fields is null) map["fields"] = fields = new JsonObject();
        fields[MaskDataField] = ToJson(data);
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private static (MaskData Data, List<(JsonObject Component, int Queue)> Numbered) BakeObjects(JsonArray objects, string name)
    {
        var saved = BuildMask.s_List.ToList();
        BuildMask.s_List.Clear();
        var built = new List<GameObject>();
        var masks = new List<(JsonObject Component, BuildMask Mask)>();
        try
        {
            foreach (var node in objects) built.Add(Build(node, parent: null, name, masks));
            // A mask under a mask would extend its parent on the first frame of the game; bake what the game will have.
            foreach (var (_, mask) in masks) mask.MergeIntoParentMask();
            var data = BuildMask.CreateData();
            var numbered = masks.Where(m => m.Mask.isActiveAndEnabled).Select(m => (m.Component, m.Mask.m_Queue)).ToList();
            return (data, numbered);
        }
        finally
        {
            foreach (var go in built) Tarn.Engine.Object.DestroyImmediate(go);
            BuildMask.s_List.Clear();
            BuildMask.s_List.AddRange(saved);
        }
    }

    private static GameObject Build(JsonNode? node, Transform? parent, string name, List<(JsonObject, BuildMask)> masks)
    {
        if (node is not JsonObject o) throw new NavBakeException($"{name}: an object is not a JSON object.");
        var go = new GameObject(o["name"]?.GetValue<string>() ?? "object");
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = ReadVector(o["position"], Vector3.Zero, name);
        go.transform.localEulerAngles = ReadVector(o["rotation"], Vector3.Zero, name);
        go.transform.localScale = ReadVector(o["scale"], Vector3.One, name);
        if (o["active"] is JsonValue active && active.TryGetValue(out bool isActive) && !isActive) go.SetActive(false);
        // Masks join the list in document order, as they do when the template is instantiated.
        if (o["components"] is JsonArray components && components.FirstOrDefault(c => c?["type"]?.GetValue<string>() == MaskType) is JsonObject mask)
            masks.Add((mask, go.AddComponent<BuildMask>()));
        if (o["children"] is JsonArray children)
            foreach (var child in children) Build(child, go.transform, name, masks);
        return go;
    }

    private static Vector3 ReadVector(JsonNode? node, Vector3 fallback, string name)
    {
        if (node is null) return fallback;
        if (node is not JsonArray a || a.Count != 3) throw new NavBakeException($"{name}: a position, rotation or scale is not three numbers.");
        try
        {
            return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            throw new NavBakeException($"{name}: a position, rotation or scale is not three numbers.");
        }
    }

    private static JsonObject? FindComponent(JsonArray objects, string type)
    {
        foreach (var node in objects)
        {
            if (node is not JsonObject o) continue;
            if (o["components"] is JsonArray components)
                foreach (var component in components)
                    if (component is JsonObject c && c["type"]?.GetValue<string>() == type) return c;
            if (o["children"] is JsonArray children && FindComponent(children, type) is { } found) return found;
        }
        return null;
    }

    private static JsonObject ToJson(MaskData data) => new()
    {
        ["m_Start"] = Points(data.m_Start),
        ["m_End"] = Points(data.m_End),
        ["m_Queue"] = new JsonArray(data.m_Queue.Select(q => (JsonNode)q).ToArray()),
    };

    private static JsonArray Points(Vector2[] points) =>
        new(points.Select(p => (JsonNode)new JsonArray(p.X, p.Y)).ToArray());

    /// <summary>
    /// Runs the bake on the running engine host, or on a headless one made for it. There is one host a process, so
    /// builds running side by side (as tests run them) take turns here.
    /// </summary>
    private static T WithHost<T>(Func<T> bake)
    {
        lock (s_hostLock) return WithHostHeld(bake);
    }

    private static T WithHostHeld<T>(Func<T> bake)
    {
        if (EngineHost.current is not null) return bake();
        var data = Path.Combine(Path.GetTempPath(), "tarn-content-builder", Guid.NewGuid().ToString("N"));
        using (new EngineHost(EngineHostOptions.ForTests(data) with { logFileName = null }))
        {
            try
            {
                return bake();
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
