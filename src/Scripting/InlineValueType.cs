using System.Reflection;

namespace Tarn.Scripting;

/// <summary>
/// A struct type whose values Lua holds inside their userdata (<see cref="ValueUserdata"/>) rather than as boxes in
/// the object table: any struct without references. The id is the same in every VM, since a value carries no handle.
/// </summary>
internal abstract unsafe class InlineValueType
{
    private static readonly object s_gate = new();
    private static InlineValueType?[] s_byId = new InlineValueType?[64];
    private static int s_count;

    protected InlineValueType(Type type, int size)
    {
        Type = type;
        Size = size;
        Id = Register(this);
    }

    public Type Type { get; }
    public int Id { get; }
    public int Size { get; }

    /// <summary>The inline form of <paramref name="type"/>, or null for a type that must stay boxed.</summary>
    public static InlineValueType? For(Type type)
    {
        if (!type.IsValueType || type.IsEnum || type.IsByRefLike || type.ContainsGenericParameters || Nullable.GetUnderlyingType(type) != null)
            return null;
        var instance = typeof(InlineValueType<>).MakeGenericType(type).GetField(nameof(InlineValueType<int>.Instance), BindingFlags.Public | BindingFlags.Static)!;
        return (InlineValueType?)instance.GetValue(null);
    }

    public static InlineValueType ById(int id) => s_byId[id]!;

    public abstract object Box(void* value);

    public abstract void Write(object box, void* destination);

    public abstract bool ValueEquals(void* left, void* right);

    private static int Register(InlineValueType type)
    {
        lock (s_gate)
        {
            var id = ++s_count;
            if (id == s_byId.Length)
            {
                var grown = new InlineValueType?[s_byId.Length * 2];
                Array.Copy(s_byId, grown, s_byId.Length);
                s_byId = grown;
            }
            s_byId[id] = type;
            return id;
        }
    }
}
