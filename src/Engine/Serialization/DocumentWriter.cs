/*
 * Turns a document tree into indented JSON text. Write walks the root objects depth first: an
 * object emits its own values, then its components, then its children, and field values go through
 * WriteValue, which recurses into lists and nested values and hands plain ones to WritePlain. The
 * methods share one Utf8JsonWriter, so the order of calls is the order of the text and a start
 * call needs its matching end. A value that the text cannot express, such as a live object outside
 * the document, throws, and Write then returns nothing.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>
/// Writes a document in the form <see cref="DocumentReader"/> reads. Object keys at their default value are left
/// out; Euler angles are rounded to 1/10000 degree so that a read and write again gives the same text.
/// </summary>
internal sealed class DocumentWriter
{
    private readonly ObjectDocument _document;
    private readonly Utf8JsonWriter _json;

    private DocumentWriter(ObjectDocument document, Utf8JsonWriter json)
    {
        _document = document;
        _json = json;
    }

    public static string Write(ObjectDocument document)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var writer = new DocumentWriter(document, json);
            json.WriteStartObject();
            json.WriteStartArray("objects");
            foreach (var root in document.roots) writer.WriteObject(root);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void WriteObject(DocumentObject node)
    {
        _json.WriteStartObject();
        _json.WriteString("name", node.name);
        // The values skipped from here on equal the initial values of DocumentObject (layer 0, tag
        // "Untagged", active, scale one), so a missing key and an untouched property mean the
        // same. Change both sides together.
        if (node.layer != 0) _json.WriteNumber("layer", node.layer);
        if (node.tag != "Untagged") _json.WriteString("tag", node.tag);
        if (!node.active) _json.WriteBoolean("active", false);
        if (node.position != Vector3.Zero) WriteFloats("position", node.position.X, node.position.Y, node.position.Z);
        // The test for zero uses the rounded angles, so a turn of 0.00001 degree counts as no
        // rotation and writes no key.
        var euler = RoundedEuler(node.rotation);
        if (euler != Vector3.Zero) WriteFloats("rotation", euler.X, euler.Y, euler.Z);
        if (node.scale != Vector3.One) WriteFloats("scale", node.scale.X, node.scale.Y, node.scale.Z);
        // A size is written even when it is zero, because its presence is what tells a rect
        // transform from a plain one.
        if (node.size is { } size) WriteRect(node, size);
        if (node.components.Count > 0)
        {
            _json.WriteStartArray("components");
            foreach (var component in node.components) WriteComponent(component, node);
            _json.WriteEndArray();
        }
        if (node.children.Count > 0)
        {
            _json.WriteStartArray("children");
            foreach (var child in node.children) WriteObject(child);
            _json.WriteEndArray();
        }
        _json.WriteEndObject();
    }

    private void WriteRect(DocumentObject node, Vector2 size)
    {
        WriteFloats("size", size.X, size.Y);
        if (node.anchorMin != RectTransform.centre) WriteFloats("anchorMin", node.anchorMin.X, node.anchorMin.Y);
        if (node.anchorMax != RectTransform.centre) WriteFloats("anchorMax", node.anchorMax.X, node.anchorMax.Y);
        if (node.pivot != RectTransform.centre) WriteFloats("pivot", node.pivot.X, node.pivot.Y);
    }

    private void WriteComponent(DocumentComponent component, DocumentObject owner)
    {
        _json.WriteStartObject();
        _json.WriteString("type", component.type.FullName);
        if (component.fields.Count > 0)
        {
            _json.WriteStartObject("fields");
            // The place is only used in error messages and grows on the way down, for example:
            // object 'Root/Door', component 'Game.Lock', field 'keys'[2].
            string where = $"object '{owner.path}', component '{component.type.FullName}'";
            foreach (var (field, value) in component.fields) WriteField(field, value, where);
            _json.WriteEndObject();
        }
        _json.WriteEndObject();
    }

    private void WriteField(SerializedField field, object? value, string where)
    {
        _json.WritePropertyName(field.name);
        WriteValue(value, field.shape, $"{where}, field '{field.name}'");
    }

    /// <summary>
    /// The shape is that of the declared field or list element, not of the value. It supplies the
    /// element shape for lists, the declared type for references and the integer check for plain
    /// values.
    /// </summary>
    private void WriteValue(object? value, ValueShape shape, string where)
    {
        switch (value)
        {
            case null:
                _json.WriteNullValue();
                return;
            case ListValue list:
                _json.WriteStartArray();
                for (int i = 0; i < list.items.Length; i++) WriteValue(list.items[i], shape.element!, $"{where}[{i}]");
                _json.WriteEndArray();
                return;
            case NestedValue nested:
                _json.WriteStartObject();
                foreach (var (field, fieldValue) in nested.fields) WriteField(field, fieldValue, where);
                _json.WriteEndObject();
                return;
            case ObjectReference reference:
                WriteReference(reference, shape.type, where);
                return;
            // This case must stay above the general asset case, which throws when the location is
            // null. A shader can still be written without a location, because its name identifies
            // it.
            case AssetReference { location: null, asset: Shader shader }:
                _json.WriteStartObject();
                _json.WriteString("shader", shader.name);
                _json.WriteEndObject();
                return;
            case AssetReference asset:
                if (asset.location is null) throw Fail($"{where} holds an asset whose location is unknown");
                _json.WriteStartObject();
                _json.WriteString("asset", asset.location);
                _json.WriteEndObject();
                return;
            // Such a reference is valid in a document kept in memory, where ObjectBuilder hands on
            // the live object, but a path can only name objects of the document.
            case ExternalReference external:
                throw Fail($"{where} references '{external.target.name}', which is outside the document");
        }
        WritePlain(value, shape);
    }

    private void WritePlain(object value, ValueShape shape)
    {
        switch (value)
        {
            case bool b: _json.WriteBooleanValue(b); break;
            case float f: _json.WriteNumberValue(f); break;
            case double d: _json.WriteNumberValue(d); break;
            case string s: _json.WriteStringValue(s); break;
            // Unsigned 64-bit values need their own case: Convert.ToInt64 in the default branch
            // would overflow above 9223372036854775807.
            case ulong u: _json.WriteNumberValue(u); break;
            case Enum e: WriteEnum(e); break;
            case Vector2 v: WriteFloats(v.X, v.Y); break;
            case Vector3 v: WriteFloats(v.X, v.Y, v.Z); break;
            case Vector4 v: WriteFloats(v.X, v.Y, v.Z, v.W); break;
            // A quaternion field takes the same form as an object's rotation, three rounded Euler
            // angles in degrees.
            case Quaternion q:
                var euler = RoundedEuler(q);
                WriteFloats(euler.X, euler.Y, euler.Z);
                break;
            case Color c: WriteFloats(c.r, c.g, c.b, c.a); break;
            default:
                // The remaining integer types share one path through long. A value of another type
                // ends here only if no case above knows it, and it throws rather than being
                // written in a guessed form.
                if (shape.kind != ValueKind.Integer) throw new InvalidOperationException($"No document form for {value.GetType().Name}.");
                _json.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private void WriteEnum(Enum value)
    {
        // A value without a member of its own is written as a number. With flags 1 and 2 and no
        // member for 3, the combination 1 | 2 gives 3 rather than a list of names.
        if (Enum.IsDefined(value.GetType(), value)) _json.WriteStringValue(value.ToString());
        else _json.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The target must be set before writing. ObjectCapture sets it when it creates the reference.
    /// </summary>
    private void WriteReference(ObjectReference reference, Type fieldType, string where)
    {
        var target = reference.target!;
        // Paths are built from names, so two siblings called "Lamp" share one path and a lookup
        // can return only one of them. Comparing the found object with the target by identity
        // stops a reference from silently moving to the other object.
        if (DocumentReader.Find(_document, target.path) != target)
            throw Fail($"{where} references '{target.path}', which an earlier object of the same path hides");
        _json.WriteStartObject();
        _json.WriteString("ref", target.path);
        // The type key is left out when the field's declared type already implies it. A field that
        // can hold a GameObject implies GameObject; another field implies its own type. So a
        // Transform field holding a RectTransform writes the type, and an Object field holding a
        // GameObject does not.
        var implied = fieldType.IsAssignableFrom(typeof(GameObject)) ? typeof(GameObject) : fieldType;
        if (reference.targetType != implied) _json.WriteString("type", reference.targetType.FullName);
        _json.WriteEndObject();
    }

    private void WriteFloats(string key, params float[] values)
    {
        _json.WritePropertyName(key);
        WriteFloats(values);
    }

    private void WriteFloats(params float[] values)
    {
        _json.WriteStartArray();
        foreach (var v in values) _json.WriteNumberValue(v);
        _json.WriteEndArray();
    }

    private static Vector3 RoundedEuler(Quaternion rotation)
    {
        var euler = MathEx.ToEuler(rotation);
        return new Vector3(Round(euler.X), Round(euler.Y), Round(euler.Z));
    }

    private static float Round(float degrees)
    {
        // Adding 0 turns -0 into 0, so that a rotation never reads back as "-0".
        float rounded = MathF.Round(degrees, 4) + 0f;
        // Rounding can carry 359.99997 up to 360, the same angle as 0, so it is folded back to
        // keep one text for one rotation.
        return rounded >= 360f ? 0f : rounded;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw stays visible to the
    /// compiler at the call.
    /// </summary>
    private DocumentException Fail(string problem) => new(_document.name, problem);
}
