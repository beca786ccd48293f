using System.Runtime.CompilerServices;

namespace Tarn.Scripting;

/// <summary>The inline form of one struct type; <see cref="Instance"/> is null when the type holds references.</summary>
internal sealed unsafe class InlineValueType<T> : InlineValueType where T : struct
{
    public static readonly InlineValueType<T>? Instance = RuntimeHelpers.IsReferenceOrContainsReferences<T>() ? null : new();

    private InlineValueType()
        : base(typeof(T), Unsafe.SizeOf<T>())
    {
    }

    public override object Box(void* value) => Unsafe.Read<T>(value);

    public override void Write(object box, void* destination) => Unsafe.Write(destination, (T)box);

    public override bool ValueEquals(void* left, void* right) => EqualityComparer<T>.Default.Equals(Unsafe.Read<T>(left), Unsafe.Read<T>(right));
}
