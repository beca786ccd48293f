/*
 * Works out which fields of a type are serialised and how each one's value is represented. For
 * gives the shared instance of a type, whose field list is collected on first use by walking up
 * the base types. ShapeOf classifies a field's type, calling For on nested types and itself on
 * element types. The two call each other, and the lazy field list is what ends that recursion.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>
/// The serialised fields of a component or nested value type: public fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, of the kinds a document can hold. Built once per type.
/// </summary>
internal sealed class SerializedType
{
    private const BindingFlags DeclaredFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Racing threads may each build an entry, but GetOrAdd keeps one and hands it to all.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, SerializedType> s_types = new();
    private static readonly ConcurrentDictionary<Type, ValueShape> s_shapes = new();

    /// <summary>
    /// Must stay lazy. A nested type Node with a List&lt;Node&gt; field leads back to Node while
    /// its fields are collected; For(Node) returns then without collecting them again.
    /// </summary>
    private readonly Lazy<(SerializedField[] List, Dictionary<string, SerializedField> ByName)> _fields;
    /// <summary>
    /// Compiled only when an instance is asked for, because types without a parameterless
    /// constructor also pass through For and would make Expression.New throw.
    /// </summary>
    private readonly Lazy<Func<object>> _create;

    private SerializedType(Type type)
    {
        this.type = type;
        _fields = new Lazy<(SerializedField[], Dictionary<string, SerializedField>)>(CollectFields);
        _create = new Lazy<Func<object>>(CompileFactory);
    }

    public Type type { get; }

    /// <summary>In declaration order, most derived type first.</summary>
    public IReadOnlyList<SerializedField> fields => _fields.Value.List;

    public static SerializedType For(Type type) => s_types.GetOrAdd(type, static t => new SerializedType(t));

    /// <summary>
    /// Names are compared by case. An unknown field, or one skipped as unsupported, gives null.
    /// </summary>
    public SerializedField? Find(string fieldName) => _fields.Value.ByName.GetValueOrDefault(fieldName);

    /// <summary>A new instance of a nested value type, with its field initialisers run.</summary>
    public object CreateInstance() => _create.Value();

    public static ValueShape ShapeOf(Type type) => s_shapes.GetOrAdd(type, Classify);

    /// <summary>
    /// The order matters: the specific tests come before the nested one, which would otherwise
    /// claim enums or lists that carry SerializableAttribute.
    /// </summary>
    private static ValueShape Classify(Type t)
    {
        if (t == typeof(bool)) return new(ValueKind.Boolean, t);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong)) return new(ValueKind.Integer, t);
        if (t == typeof(float) || t == typeof(double)) return new(ValueKind.Float, t);
        if (t == typeof(string)) return new(ValueKind.String, t);
        if (t.IsEnum) return new(ValueKind.Enum, t);
        if (t == typeof(Vector2)) return new(ValueKind.Vector2, t);
        if (t == typeof(Vector3)) return new(ValueKind.Vector3, t);
        if (t == typeof(Vector4)) return new(ValueKind.Vector4, t);
        if (t == typeof(Quaternion)) return new(ValueKind.Quaternion, t);
        if (t == typeof(Color)) return new(ValueKind.Color, t);
        if (t.IsArray && t.GetArrayRank() == 1) return Collection(ValueKind.Array, t, t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Collection(ValueKind.List, t, t.GetGenericArguments()[0]);
        if (typeof(Object).IsAssignableFrom(t)) return new(ValueKind.EngineObject, t);
        if (IsNestedValueType(t)) return new(ValueKind.Nested, t) { nested = For(t) };
        return new(ValueKind.Unsupported, t);
    }

    private static ValueShape Collection(ValueKind kind, Type collectionType, Type elementType)
    {
        var element = ShapeOf(elementType);
        // Collections don't hold collections directly: List<int[]> is unsupported, while a list of
        // a nested type that has an int[] field is fine.
        bool supported = element.kind is not (ValueKind.Unsupported or ValueKind.Array or ValueKind.List);
        return supported ? new(kind, collectionType, element) : new(ValueKind.Unsupported, collectionType);
    }

    /// <summary>
    /// The attribute must be on the type itself, not on a base. Classes also need a public
    /// parameterless constructor for CreateInstance; structs can do without one.
    /// </summary>
    private static bool IsNestedValueType(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), inherit: false) && !t.IsAbstract && !t.IsGenericTypeDefinition && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    private (SerializedField[], Dictionary<string, SerializedField>) CollectFields()
    {
        var list = new List<SerializedField>();
        var byName = new Dictionary<string, SerializedField>(StringComparer.Ordinal);
        // Each step reads only the fields declared at that level, which also reaches private
        // fields of base classes. The walk ends at the engine's base types, so their own state is
        // not included.
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var field in t.GetFields(DeclaredFields))
            {
                // When a base and a derived class both serialise a field of the same name, the
                // derived one wins, as it is met first.
                if (!IsSerialised(field) || byName.ContainsKey(field.Name)) continue;
                var shape = ShapeOf(field.FieldType);
                if (shape.kind == ValueKind.Unsupported) continue;
                var serialized = new SerializedField(field, shape);
                list.Add(serialized);
                byName.Add(field.Name, serialized);
            }
        }
        return (list.ToArray(), byName);
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour);

    /// <summary>
    /// NonSerializedAttribute wins over public and over SerializeFieldAttribute. Readonly and const
    /// fields are out, and static ones are not in the binding flags.
    /// </summary>
    private static bool IsSerialised(FieldInfo field) =>
        !field.IsInitOnly && !field.IsLiteral && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false)
        && (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: true));

    private Func<object> CompileFactory() =>
        Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
}
