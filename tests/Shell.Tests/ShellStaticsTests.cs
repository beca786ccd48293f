using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Game;

namespace Tarn.Shell.Tests;

/// <summary>
/// Every static of the shell comes back from <see cref="ShellStatics.Reset"/>: each field of the Game namespace is
/// changed (a settable one to another value, a readonly collection by one more entry), the reset runs, and each must
/// read as it did after a reset. A new static that the reset leaves alone fails here by name.
/// </summary>
public class ShellStaticsTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void The_reset_restores_every_static_of_the_shell()
    {
        ShellStatics.Reset();
        var fields = ShellFields().ToList();
        var fresh = fields.Select(field => Snapshot(field.GetValue(null))).ToList();

        foreach (var field in fields) Disturb(field);
        ShellStatics.Reset();

        var left = fields.Where((field, i) => !Equals(fresh[i], Snapshot(field.GetValue(null))))
            .Select(field => $"{field.DeclaringType!.FullName}.{field.Name}").ToList();
        Assert.True(left.Count == 0, "ShellStatics.Reset leaves these statics changed: " + string.Join(", ", left));
    }

    private static IEnumerable<FieldInfo> ShellFields() =>
        typeof(ShellStatics).Assembly.GetTypes()
            .Where(type => type.Namespace == "Game" && !type.IsGenericTypeDefinition && !IsGenerated(type))
            .SelectMany(type => type.GetFields(Statics))
            .Where(field => !field.IsLiteral && (!field.IsInitOnly || IsCollection(field.FieldType)));

    private static bool IsGenerated(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute)) || (type.DeclaringType is { } outer && IsGenerated(outer));

    // Readonly arrays are lookup tables; readonly lists, sets and maps are state.
    private static bool IsCollection(Type type) => !type.IsArray && type.GetMethod("Clear", Type.EmptyTypes) is not null;

    /// <summary>What a reset must give back: the value itself, or for a collection or an object its kind and size.</summary>
    private static object? Snapshot(object? value) => value switch
    {
        null => null,
        string or ValueType => value,
        Array array => string.Join(",", array.Cast<object?>()),
        ICollection collection => (collection.GetType(), collection.Count),
        _ => value.GetType(),
    };

    private static void Disturb(FieldInfo field)
    {
        var value = field.GetValue(null);
        if (field.IsInitOnly)
        {
            AddOne(value!);
            return;
        }
        field.SetValue(null, Other(field.FieldType, value));
    }

    private static void AddOne(object collection)
    {
        var add = collection.GetType().GetMethods().First(m => m.Name == "Add" && m.GetParameters().Length is 1 or 2);
        add.Invoke(collection, add.GetParameters().Select(p => Sample(p.ParameterType)).ToArray());
    }

    private static object? Other(Type type, object? value) => value switch
    {
        bool flag => !flag,
        string text => text + "!",
        _ when type.IsPrimitive => Convert.ChangeType(Convert.ToDouble(value) + 1, type),
        _ when type.IsValueType => WithFirstFieldSet(type),
        null => Sample(type),
        _ => null,
    };

    private static object WithFirstFieldSet(Type type)
    {
        var box = Activator.CreateInstance(type)!;
        var field = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).First();
        field.SetValue(box, Other(field.FieldType, field.GetValue(box)));
        return box;
    }

    /// <summary>Some value of the type other than null, made without running any of the shell's code.</summary>
    private static object Sample(Type type)
    {
        if (type == typeof(string)) return "sample";
        if (type == typeof(object)) return new object();
        if (type == typeof(Type)) return typeof(object);
        if (type.IsValueType) return type.IsPrimitive ? Convert.ChangeType(7, type) : Activator.CreateInstance(type)!;
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (typeof(Delegate).IsAssignableFrom(type)) return NoOp(type);
        if (type.IsInterface) return DispatchProxy.Create(type, typeof(SilentProxy));
        var concrete = type.IsAbstract ? type.Assembly.GetTypes().First(t => !t.IsAbstract && type.IsAssignableFrom(t)) : type;
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static Delegate NoOp(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(delegateType, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    public class SilentProxy : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }
}
