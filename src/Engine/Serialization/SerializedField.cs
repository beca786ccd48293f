/*
 * Turns a FieldInfo into a getter and a setter over plain objects. Both are built as expression
 * trees and compiled in the constructor, so later reads and writes go through a delegate and not
 * through reflection. The setter has one body for classes and another for structs, and Set hides
 * the difference by returning the object to go on with.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>One serialised field of a component or nested value, with its accessors compiled once.</summary>
internal sealed class SerializedField
{
    private readonly Func<object, object?> _get;
    private readonly Func<object, object?, object> _set;

    public SerializedField(FieldInfo field, ValueShape shape)
    {
        name = field.Name;
        this.shape = shape;
        _get = CompileGetter(field);
        _set = CompileSetter(field);
    }

    public string name { get; }

    public ValueShape shape { get; }

    public object? Get(object target) => _get(target);

    /// <summary>Sets the field and returns the target, which for a boxed struct is a new box.</summary>
    public object Set(object target, object? value) => _set(target, value);

    private static Func<object, object?> CompileGetter(FieldInfo field)
    {
        var target = Expression.Parameter(typeof(object), "target");
        // The cast is to the declaring type, so a field declared on a base class works on derived
        // instances.
        var read = Expression.Field(Expression.Convert(target, field.DeclaringType!), field);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
    }

    private static Func<object, object?, object> CompileSetter(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        // Unboxing is exact: a boxed int given to a long field throws InvalidCastException, so the
        // caller converts beforehand.
        var typedValue = Expression.Convert(value, field.FieldType);
        Expression body;
        if (owner.IsValueType)
        {
            // A boxed struct is copied out, changed and boxed again.
            var local = Expression.Variable(owner, "copy");
            // The box passed in stays unchanged. To set two fields of a struct, pass the result of
            // the first Set to the second, or the first change is lost.
            body = Expression.Block(new[] { local },
                Expression.Assign(local, Expression.Convert(target, owner)),
                Expression.Assign(Expression.Field(local, field), typedValue),
                Expression.Convert(local, typeof(object)));
        }
        else
        {
            // A class instance is changed in place; the block's last expression makes the same
            // reference the result.
            body = Expression.Block(
                Expression.Assign(Expression.Field(Expression.Convert(target, owner), field), typedValue),
                target);
        }
        return Expression.Lambda<Func<object, object?, object>>(body, target, value).Compile();
    }
}
