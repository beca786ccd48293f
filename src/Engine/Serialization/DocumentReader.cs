/*
 * Turns JSON text into a tree of document objects whose field values already have the types their
 * fields declare. Read parses the text and gives the root to a new reader, which walks the objects
 * depth-first: each object reads its own keys, then its components, then its children. ReadValue
 * is the common point for object keys, component fields, list items and nested values, and it
 * calls itself for the last two. References are only collected during the walk and get their
 * targets in Resolve once the whole tree exists. The reader therefore holds the state of a single
 * read, and faults found in the content leave as a DocumentException.
 */
using System.Numerics;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>
/// Reads a document and checks all of it: JSON syntax, object keys, component types, field names, value forms,
/// references to objects of the document and assets. The first fault ends the read with one
/// <see cref="DocumentException"/> naming the document, the place and the fault.
/// </summary>
/// <remarks>
/// Form: <c>{"objects": [object...]}</c>; an object is <c>{"name", "layer", "tag", "active", "position": [x,y,z],
/// "rotation": [Euler x,y,z in degrees], "scale": [x,y,z], "size": [w,h], "anchorMin", "anchorMax", "pivot": [x,y]
/// (any of the last four makes a rect transform), "components":
/// [{"type": full name, "fields": {...}}], "children": [object...]}</c>; only "name" is required. A reference
/// is <c>{"ref": "Root/Child"}</c> (names from a root object of the document, optionally with <c>"type"</c>: the
/// component's full name), an asset is <c>{"asset": "Assets/Res/..."}</c>, a shader <c>{"shader": "Lit/Diffuse"}</c>.
/// </remarks>
internal sealed class DocumentReader
{
    /// <summary>
    /// ReadObject refuses a key that is not in this set before it reads any optional value, so a
    /// newly supported key must be added here as well. Matching is case-sensitive: "Layer" is
    /// refused.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys =
        ["name", "layer", "tag", "active", "position", "rotation", "scale", "size", "anchorMin", "anchorMax", "pivot", "components", "children"];

    /// <summary>
    /// One of these keys is enough to give the object a size, and a size that is not null is what
    /// marks a rect transform here and in Resolve.
    /// </summary>
    private static readonly string[] s_rectKeys = ["size", "anchorMin", "anchorMax", "pivot"];

    private readonly string _documentName;
    /// <summary>
    /// References met so far, each with the description of its place, because the place is no
    /// longer at hand when Resolve has to report a fault.
    /// </summary>
    private readonly List<(ObjectReference Reference, string Where)> _references = new();

    private DocumentReader(string documentName)
    {
        _documentName = documentName;
    }

    /// <summary>
    /// A null text is a caller's mistake and throws ArgumentNullException; text that does not parse
    /// becomes a DocumentException with the JSON error as its inner exception.
    /// </summary>
    public static ObjectDocument Read(string json, string documentName)
    {
        ArgumentNullException.ThrowIfNull(json);
        var reader = new DocumentReader(documentName);
        JsonDocument parsed;
        try
        {
            parsed = StrictJson.Parse(json, StrictJson.handWritten);
        }
        catch (JsonException e)
        {
            throw new DocumentException(documentName, $"not valid JSON: {e.Message}", e);
        }
        // Elements are unusable once their JsonDocument is disposed, so the tree must hold
        // converted values only and never keep a JsonElement.
        using (parsed) return reader.ReadDocument(parsed.RootElement);
    }

    private ObjectDocument ReadDocument(JsonElement root)
    {
        // The kind is tested first because TryGetProperty throws on anything but a JSON object. An
        // empty "objects" array passes and gives a document without roots.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Fail("the document must be a JSON object with an \"objects\" array");
        var roots = new List<DocumentObject>();
        foreach (var element in objects.EnumerateArray()) roots.Add(ReadObject(element, parent: null));
        var document = new ObjectDocument(_documentName, roots);
        // This must follow the loop over the roots: a field in the first root may name an object
        // in the third, which does not exist in the tree until that loop ends.
        foreach (var (reference, where) in _references) Resolve(document, reference, where);
        return document;
    }

    /// <summary>
    /// Reads one object and, by recursion, everything below it. The parent supplies the path for
    /// messages and is null for a root.
    /// </summary>
    private DocumentObject ReadObject(JsonElement element, DocumentObject? parent)
    {
        string at = parent is null ? "a root object" : $"a child of '{parent.path}'";
        if (element.ValueKind != JsonValueKind.Object) throw Fail($"{at} is not a JSON object");
        if (!element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
            throw Fail($"{at} has no \"name\" string");
        string name = nameElement.GetString()!;
        // With a name such as "A/B" the path "A/B" could mean either this object or a child B of
        // A, and Find would only look for the child.
        if (name.Contains('/')) throw Fail($"object name '{name}' contains '/', which paths use as separator");
        string where = parent is null ? name : $"{parent.path}/{name}";
        // Without this check a misspelt optional key would go unnoticed and its default would be
        // used instead.
        foreach (var property in element.EnumerateObject())
            if (!s_objectKeys.Contains(property.Name)) throw Fail($"object '{where}' has an unknown key \"{property.Name}\"");

        // An object with only "pivot" gets size (0, 0) and centred anchors, and so is still a rect
        // transform; with none of the four keys size stays null, while the anchors and pivot hold
        // the centre without effect on that choice. Rotation is written as three Euler angles and
        // stored as a quaternion.
        var node = new DocumentObject
        {
            name = name,
            parent = parent,
            layer = Optional(element, "layer", where, ValueKind.Integer, typeof(int), 0),
            tag = Optional(element, "tag", where, ValueKind.String, typeof(string), "Untagged"),
            active = Optional(element, "active", where, ValueKind.Boolean, typeof(bool), true),
            position = Optional(element, "position", where, ValueKind.Vector3, typeof(Vector3), Vector3.Zero),
            rotation = Optional(element, "rotation", where, ValueKind.Quaternion, typeof(Quaternion), Quaternion.Identity),
            scale = Optional(element, "scale", where, ValueKind.Vector3, typeof(Vector3), Vector3.One),
            size = s_rectKeys.Any(key => element.TryGetProperty(key, out _)) ? Optional(element, "size", where, ValueKind.Vector2, typeof(Vector2), Vector2.Zero) : null,
            anchorMin = Optional(element, "anchorMin", where, ValueKind.Vector2, typeof(Vector2), RectTransform.centre),
            anchorMax = Optional(element, "anchorMax", where, ValueKind.Vector2, typeof(Vector2), RectTransform.centre),
            pivot = Optional(element, "pivot", where, ValueKind.Vector2, typeof(Vector2), RectTransform.centre),
        };
        foreach (var component in Array(element, "components", where)) node.components.Add(ReadComponent(component, where));
        // The node already exists at this point, so each child can link to it and build its own
        // path from it.
        foreach (var child in Array(element, "children", where)) node.children.Add(ReadObject(child, node));
        return node;
    }

    /// <summary>
    /// The fallback stands in for an absent key only; an explicit null goes to ReadValue, which
    /// refuses it for value types. The kind and type passed must yield exactly T, since the cast
    /// unboxes the result: typeof(int) with a T of long would throw.
    /// </summary>
    private T Optional<T>(JsonElement element, string key, string where, ValueKind kind, Type type, T fallback) =>
        element.TryGetProperty(key, out var value) ? (T)ReadValue(value, new ValueShape(kind, type), $"object '{where}', key \"{key}\"")! : fallback;

    /// <summary>
    /// An absent key gives a default enumerator, which yields nothing, so callers can loop without
    /// a test. A key that is present must hold an array, so null is refused.
    /// </summary>
    private JsonElement.ArrayEnumerator Array(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out var value)) return default;
        if (value.ValueKind != JsonValueKind.Array) throw Fail($"object '{where}': \"{key}\" must be an array");
        return value.EnumerateArray();
    }

    private DocumentComponent ReadComponent(JsonElement element, string objectPath)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw Fail($"object '{objectPath}' has a component without a \"type\" string");
        string typeName = typeElement.GetString()!;
        var type = TypeRegistry.Find(typeName) ?? throw Fail($"object '{objectPath}' names an unknown component type '{typeName}'");
        // Transforms are refused because an object's transform comes from its own keys, such as
        // "position" and "size". The type must also be concrete and have a public constructor
        // without parameters.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
            throw Fail($"object '{objectPath}': '{typeName}' is not a component type that can be added");
        var component = new DocumentComponent(type);
        // Leaving out "fields" is allowed and gives a component with no field values.
        if (!element.TryGetProperty("fields", out var fields)) return component;
        string where = $"object '{objectPath}', component '{typeName}'";
        component.fields.AddRange(ReadFields(fields, SerializedType.For(type), where));
        return component;
    }

    /// <summary>
    /// Serves components and nested values alike. The values keep the order in which the document
    /// lists them.
    /// </summary>
    private List<FieldValue> ReadFields(JsonElement fields, SerializedType type, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw Fail($"{where}: the fields must be a JSON object");
        var values = new List<FieldValue>();
        foreach (var property in fields.EnumerateObject())
        {
            // The declared field, not the look of the JSON, supplies the shape that decides how
            // the value is read; an unknown name ends the read.
            var field = type.Find(property.Name) ?? throw Fail($"{where} has no serialised field '{property.Name}'");
            values.Add(new FieldValue(field, ReadValue(property.Value, field.shape, $"{where}, field '{property.Name}'")));
        }
        return values;
    }

    /// <summary>
    /// Converts one JSON value to what the shape asks for. The place text grows with each level of
    /// nesting, so a fault deep inside a list or nested value can still be located.
    /// </summary>
    private object? ReadValue(JsonElement e, ValueShape shape, string where)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is settled before the kind is looked at: a string, list or object field stores
            // null, while an int or a vector fails.
            if (shape.type.IsValueType) throw Fail($"{where}: null is not a value of {shape.type.Name}");
            return null;
        }
        // A quaternion takes three angles, so an array of four numbers is refused. Nested values
        // go back through ReadFields with the nested type's own fields.
        return shape.kind switch
        {
            ValueKind.Boolean => e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(where, "true or false"),
            },
            ValueKind.Integer => ReadInteger(e, shape.type, where),
            ValueKind.Float => ReadFloat(e, shape.type, where),
            ValueKind.String => e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected(where, "a string"),
            ValueKind.Enum => ReadEnum(e, shape.type, where),
            ValueKind.Vector2 => new Vector2(ReadVector(e, 2, where)),
            ValueKind.Vector3 => new Vector3(ReadVector(e, 3, where)),
            ValueKind.Vector4 => new Vector4(ReadVector(e, 4, where)),
            ValueKind.Quaternion => MathEx.Euler(new Vector3(ReadVector(e, 3, where))),
            ValueKind.Color => ReadColor(e, where),
            ValueKind.Array or ValueKind.List => ReadList(e, shape, where),
            ValueKind.Nested => e.ValueKind == JsonValueKind.Object
                ? new NestedValue(shape.nested!, ReadFields(e, shape.nested!, where).ToArray())
                : throw Expected(where, $"a JSON object of {shape.type.Name}'s fields"),
            ValueKind.EngineObject => ReadEngineObject(e, shape.type, where),
            _ => throw Fail($"{where}: values of {shape.type.Name} cannot be serialised"),
        };
    }

    private object ReadInteger(JsonElement e, Type type, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(where, "an integer");
        try
        {
            // Unsigned 64-bit values are read separately because those above 9223372036854775807
            // do not fit the long used for the other types.
            if (type == typeof(ulong)) return e.TryGetUInt64(out var u) ? u : throw Expected(where, "an integer");
            if (!e.TryGetInt64(out var value)) throw Expected(where, "an integer");
            // Narrows the long to the field's type and throws OverflowException when it does not
            // fit: 300 for a byte passes TryGetInt64, fails here and is reported as out of range.
            // A value such as 1.5 has already failed above as not an integer.
            return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail($"{where}: {e.GetRawText()} is out of the range of {type.Name}");
        }
    }

    private object ReadFloat(JsonElement e, Type type, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(where, "a number");
        double value = e.GetDouble();
        // The two returns box different types. Joined into one conditional expression, the float
        // would be widened and boxed as a double.
        if (type == typeof(float)) return (float)value;
        return value;
    }

    private object ReadEnum(JsonElement e, Type type, string where)
    {
        // A whole number is converted without a look at the names; a fractional one falls through
        // and is refused by the next test.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var number)) return Enum.ToObject(type, number);
        if (e.ValueKind != JsonValueKind.String) throw Expected(where, $"a name of {type.Name}");
        string text = e.GetString()!;
        // The exact name is checked first because Enum.Parse alone would also accept digits in a
        // string, such as "1", and comma-separated names.
        if (Enum.GetNames(type).Contains(text, StringComparer.Ordinal)) return Enum.Parse(type, text);
        throw Fail($"{where}: '{text}' is not a value of {type.Name}");
    }

    private float[] ReadVector(JsonElement e, int count, string where)
    {
        // The exact length test keeps the index below within the result array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Expected(where, $"an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // GetSingle throws InvalidOperationException on a value that is not a number, which
            // would reach the caller without the document's name or the place.
            if (item.ValueKind != JsonValueKind.Number) throw Expected(where, $"an array of {count} numbers");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    private object ReadColor(JsonElement e, string where)
    {
        // Three numbers leave alpha to the three-argument Color constructor. Everything else goes
        // to the four-number read, so an array of two is reported as needing four.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var rgb = ReadVector(e, 3, where);
            return new Color(rgb[0], rgb[1], rgb[2]);
        }
        var rgba = ReadVector(e, 4, where);
        return new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
    }

    private ListValue ReadList(JsonElement e, ValueShape shape, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(where, "an array");
        var items = new object?[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Items are read with the element shape and their index is added to the place, as in
            // "field 'x'[2]". References inside lists are collected in the same way as direct
            // ones.
            items[i] = ReadValue(item, shape.element!, $"{where}[{i}]");
            i++;
        }
        return new ListValue(shape, items);
    }

    /// <summary>
    /// The keys are tried in the order ref, asset, shader, and the first one holding a string
    /// decides.
    /// </summary>
    private object ReadEngineObject(JsonElement e, Type fieldType, string where)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var path) && path.ValueKind == JsonValueKind.String)
            return ReadReference(e, path.GetString()!, fieldType, where);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var location) && location.ValueKind == JsonValueKind.String)
            return ReadAsset(location.GetString()!, fieldType, where);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("shader", out var shader) && shader.ValueKind == JsonValueKind.String)
            return ReadShader(shader.GetString()!, fieldType, where);
        throw Expected(where, "{\"ref\": \"path/of/object\"}, {\"asset\": \"location\"}, {\"shader\": \"name\"} or null");
    }

    private ObjectReference ReadReference(JsonElement e, string path, Type fieldType, string where)
    {
        Type targetType;
        if (e.TryGetProperty("type", out var typeElement))
        {
            string typeName = typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString()! : string.Empty;
            targetType = TypeRegistry.Find(typeName) ?? throw Fail($"{where}: unknown component type '{typeName}'");
            // A stated type must be a component and also fit the field, so it can narrow a field
            // declared with a base type to one particular component type.
            if (!typeof(Component).IsAssignableFrom(targetType) || !fieldType.IsAssignableFrom(targetType))
                throw Fail($"{where}: a {targetType.Name} cannot be stored in a field of type {fieldType.Name}");
        }
        else if (fieldType.IsAssignableFrom(typeof(GameObject))) targetType = typeof(GameObject);
        else if (typeof(Component).IsAssignableFrom(fieldType)) targetType = fieldType;
        else throw Fail($"{where}: a field of type {fieldType.Name} holds assets, not objects of the document");
        var reference = new ObjectReference(path, targetType);
        // The reference is returned without a target; Resolve sets it after the tree is complete.
        _references.Add((reference, where));
        return reference;
    }

    private AssetReference ReadAsset(string location, Type fieldType, string where)
    {
        // Assets are loaded during the read, so a missing or mistyped one fails here and not when
        // objects are built. A document that names no assets needs no resolver.
        var resolver = AssetResolver.current
            ?? throw Fail($"{where}: asset '{location}' cannot be loaded because no asset resolver is installed");
        object? asset;
        try
        {
            asset = resolver.Load(location, fieldType);
        }
        catch (Exception e) when (e is not DocumentException)
        {
            throw new DocumentException(_documentName, $"{where}: loading asset '{location}' failed: {e.Message}", e);
        }
        if (asset is null) throw Fail($"{where}: asset '{location}' was not found");
        if (!fieldType.IsInstanceOfType(asset)) throw Fail($"{where}: asset '{location}' is a {asset.GetType().Name}, not a {fieldType.Name}");
        return new AssetReference(location, asset);
    }

    // Shaders ship with the client rather than in the package: a document names one, as materials do.
    private AssetReference ReadShader(string name, Type fieldType, string where)
    {
        // The field must be of type Shader or a base type of it.
        if (!fieldType.IsAssignableFrom(typeof(Shader))) throw Fail($"{where}: a field of type {fieldType.Name} cannot hold a shader");
        var shader = Shader.Find(name) ?? throw Fail($"{where}: no shader is named '{name}'");
        // The location is null because the shader was found by name and has none.
        return new AssetReference(null, shader);
    }

    /// <summary>
    /// Links a collected reference to its object, after checking that the object will have what the
    /// field needs.
    /// </summary>
    private void Resolve(ObjectDocument document, ObjectReference reference, string where)
    {
        var target = Find(document, reference.path)
            ?? throw Fail($"{where} references '{reference.path}', which is not an object of the document");
        // GameObject needs only the object itself. Transform and its base types match without a
        // listed component, since components of transform types cannot be listed; RectTransform
        // needs a size. Other types need a listed component of that type or one derived from it.
        bool found = reference.targetType == typeof(GameObject) || reference.targetType.IsAssignableFrom(typeof(Transform))
            || (reference.targetType == typeof(RectTransform) && target.size is not null)
            || target.components.Any(c => reference.targetType.IsAssignableFrom(c.type));
        if (!found) throw Fail($"{where} references '{reference.path}', which has no component of type {reference.targetType.FullName}");
        reference.target = target;
    }

    /// <summary>The first object along the path of names, as <see cref="Transform.Find"/> resolves it.</summary>
    internal static DocumentObject? Find(ObjectDocument document, string path)
    {
        // Empty parts are dropped, so "/A//B/" is read as "A/B", and a path of slashes alone finds
        // nothing.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        // The first match is final at each level. With two roots named A of which only the second
        // has a child B, "A/B" gives null.
        var current = document.roots.FirstOrDefault(r => r.name == parts[0]);
        for (int i = 1; i < parts.Length && current is not null; i++)
            current = current.children.FirstOrDefault(c => c.name == parts[i]);
        return current;
    }

    private DocumentException Expected(string where, string what) => Fail($"{where}: expected {what}");

    /// <summary>
    /// Returns the exception for the caller to throw, which allows "throw Fail(...)" after ?? and
    /// in switch arms and lets the compiler see that the path ends there.
    /// </summary>
    private DocumentException Fail(string problem) => new(_documentName, problem);
}
