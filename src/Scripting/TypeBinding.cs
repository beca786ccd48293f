/*
 * Builds the two Lua tables that represent a native type and fills them as scripts use them.
 * PushMetatable and PushClassTable create their table on the first call, keep it in the registry
 * and push it from there afterwards. Both get their index functions from BindIndexFunctions, which
 * shares four lookup tables between the prelude's closures and a resolve closure. Resolve runs
 * inside that closure and stores a method, getter, setter or missing mark in those tables through
 * upvalue indices.
 */
using System.Reflection;
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// One native type inside one VM: the metatable its userdata share and its class table under <c>CS</c>. Members are
/// bound on first use: the prelude's index functions call back here for a name they have not seen.
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// These positions must match the order in which BindIndexFunctions pushes the upvalues; the
    /// type's key comes first, at position 1.
    /// </summary>
    private const int MethodsUpvalue = 2;
    private const int GettersUpvalue = 3;
    private const int SettersUpvalue = 4;
    private const int MissingUpvalue = 5;

    /// <summary>
    /// Pairs the method names that C# gives operators with Lua's metamethods. An operator not
    /// listed here is not bound by BindOperators.
    /// </summary>
    private static readonly (string Operator, string Metamethod)[] s_operators =
    [
        ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"),
        ("op_Division", "__div"), ("op_Modulus", "__mod"), ("op_UnaryNegation", "__unm"),
    ];

    private readonly LuaEnv _env;
    private readonly VisibleMembers _members;
    /// <summary>
    /// Negative means not created yet; luaL_ref returns a positive number for a table.
    /// </summary>
    private int _metatableRef = -1;
    private int _classTableRef = -1;

    public TypeBinding(LuaEnv env, Type type, int id)
    {
        _env = env;
        Type = type;
        Id = id;
        Name = ScriptSurface.ScriptName(type);
        _members = VisibleMembers.Of(type);
    }

    public Type Type { get; }
    public int Id { get; }
    public string Name { get; }

    public void PushMetatable(IntPtr L)
    {
        if (_metatableRef < 0)
            _metatableRef = CreateMetatable(L);
        lua_rawgeti(L, RegistryIndex, _metatableRef);
    }

    public void PushClassTable(IntPtr L)
    {
        if (_classTableRef < 0)
            _classTableRef = CreateClassTable(L);
        lua_rawgeti(L, RegistryIndex, _classTableRef);
    }

    /// <summary>Binds <paramref name="name"/> into the tables held as upvalues of the calling resolve closure.</summary>
    public void Resolve(IntPtr L, string name, bool isStatic)
    {
        var members = isStatic ? _members.StaticMembers : _members.InstanceMembers;
        if (members.TryGetValue(name, out var group))
        {
            BindMember(L, name, group, isStatic);
            return;
        }
        // Nested types are looked up on the static side only, after the members. The nested class
        // table is stored like a method, so the outer class table then holds it directly.
        if (isStatic && _members.NestedTypes.TryGetValue(name, out var nested))
        {
            _env.PushClassTable(L, nested);
            RawSet(L, MethodsUpvalue, name);
            return;
        }
        MarkMissing(L, name);
    }

    private void BindMember(IntPtr L, string name, MemberInfo[] group, bool isStatic)
    {
        var member = group[0];
        var qualified = $"{Name}.{name}";
        // An instance method is called with its receiver in slot 1, so its arguments begin at 2; a
        // static method has no receiver.
        var firstArgument = isStatic ? 1 : 2;
        switch (member)
        {
            case MethodInfo:
                // All overloads of the name go into one function. The first entry decides how the
                // group is treated, and the cast requires the rest to be methods as well.
                var calls = group.Cast<MethodInfo>().Select(method => MemberCompiler.Call(method, firstArgument));
                _env.PushMemberFunction(L, new BoundMember(qualified, firstArgument, calls));
                RawSet(L, MethodsUpvalue, name);
                break;
            // Must come before the general field case. A constant cannot change, so its value is
            // stored directly and needs no getter; an enum name becomes its underlying number.
            case FieldInfo { IsLiteral: true } constant:
                StackWriter.PushAny(_env, L, constant.GetRawConstantValue());
                RawSet(L, MethodsUpvalue, name);
                break;
            case FieldInfo field:
                BindData(L, name, qualified, member, canRead: true, canWrite: !field.IsInitOnly);
                break;
            case PropertyInfo property:
                BindData(L, name, qualified, member, property.GetMethod?.IsPublic == true, property.SetMethod?.IsPublic == true);
                break;
            // Events, for example, have no binding here and are recorded as missing.
            default:
                MarkMissing(L, name);
                break;
        }
    }

    /// <summary>
    /// Binds both directions at once, whichever one the script used first. A read-only property
    /// gets just a getter; a write-only one gets a setter and a missing mark for reads. Position 2
    /// applies to static data too, unlike static methods.
    /// </summary>
    private void BindData(IntPtr L, string name, string qualified, MemberInfo member, bool canRead, bool canWrite)
    {
        if (canWrite)
        {
            _env.PushMemberClosure(L, new BoundMember(qualified, 2, MemberCompiler.Setter(member)));
            RawSet(L, SettersUpvalue, name);
        }
        if (!canRead)
        {
            MarkMissing(L, name);
            return;
        }
        _env.PushMemberClosure(L, new BoundMember(qualified, 2, MemberCompiler.Getter(member)));
        RawSet(L, GettersUpvalue, name);
    }

    private static void MarkMissing(IntPtr L, string name)
    {
        lua_pushboolean(L, 1);
        RawSet(L, MissingUpvalue, name);
    }

    // Sets table[name] = the value on top of the stack (popped) without running metamethods.
    private static void RawSet(IntPtr L, int upvalue, string name)
    {
        StackWriter.PushString(L, name);
        // The value was pushed before the name, but lua_rawset wants the key below the value, so
        // the two are swapped.
        lua_rotate(L, -2, 1);
        // The upvalue index refers to the running closure, so this works only during a call from a
        // resolve closure. A plain set on the class table would run its own __newindex.
        lua_rawset(L, UpvalueIndex(upvalue));
    }

    private unsafe int CreateMetatable(IntPtr L)
    {
        lua_checkstack(L, 12);
        var top = lua_gettop(L);
        lua_createtable(L, 0, 6);
        var metatable = top + 1;
        BindIndexFunctions(L, methods: -1, isStatic: false);
        // The two closures lie on the stack as index, then newindex, so the newindex one is taken
        // off first.
        lua_setfield(L, metatable, "__newindex");
        lua_setfield(L, metatable, "__index");
        _env.PushEnvironmentFunction(L, &EntryPoints.CollectUserdata);
        lua_setfield(L, metatable, "__gc");
        _env.PushEnvironmentFunction(L, &EntryPoints.DescribeUserdata);
        lua_setfield(L, metatable, "__tostring");
        // Equal values can sit in separate userdata, which Lua would otherwise compare by
        // identity.
        if (Type.IsValueType)
        {
            _env.PushEnvironmentFunction(L, &EntryPoints.ValueEquals);
            lua_setfield(L, metatable, "__eq");
        }
        BindOperators(L, metatable);
        if (CollectionAccess.ElementType(Type) != null)
        {
            _env.PushEnvironmentFunction(L, &EntryPoints.CollectionLength);
            lua_setfield(L, metatable, "__len");
        }
        if (typeof(Delegate).IsAssignableFrom(Type) && Type.GetMethod("Invoke") is { } invoke)
        {
            // The delegate itself is in slot 1 when a script calls it, so the arguments of Invoke
            // start at 2.
            _env.PushMemberFunction(L, new BoundMember(Name, 2, [MemberCompiler.Call(invoke, 2)]));
            lua_setfield(L, metatable, "__call");
        }
        StackWriter.PushString(L, Name);
        lua_setfield(L, metatable, "__name");
        // Pops the metatable, which leaves the stack as it was on entry.
        return luaL_ref(L, RegistryIndex);
    }

    // Arithmetic on native values (vectors above all) goes through the type's own operators, overloads included.
    private void BindOperators(IntPtr L, int metatable)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        foreach (var (name, metamethod) in s_operators)
        {
            // Operands start at slot 1, as there is no receiver. In 2 * v Lua finds the metamethod
            // on v but still passes 2 first, so an overload that takes the number on the left can
            // match. Static methods inherited from a base type are not returned with these flags.
            var calls = Type.GetMethods(flags)
                .Where(method => method.Name == name && ScriptVisibility.IsVisible(method))
                .Select(method => MemberCompiler.Call(method, 1)).ToList();
            // Without a metamethod, Lua raises its own arithmetic error.
            if (calls.Count == 0)
                continue;
            _env.PushMemberFunction(L, new BoundMember($"{Name}.{name}", 1, calls));
            lua_setfield(L, metatable, metamethod);
        }
    }

    private int CreateClassTable(IntPtr L)
    {
        lua_checkstack(L, 12);
        var top = lua_gettop(L);
        lua_createtable(L, 0, 4);
        lua_createtable(L, 0, 3);
        var table = top + 1;
        var metatable = top + 2;
        // The class table doubles as the methods table, so a static method, once bound, is found
        // by plain lookup without going through __index.
        BindIndexFunctions(L, methods: table, isStatic: true);
        lua_setfield(L, metatable, "__newindex");
        lua_setfield(L, metatable, "__index");
        if (Constructors() is { } constructors)
        {
            _env.PushMemberFunction(L, constructors);
            lua_setfield(L, metatable, "__call");
        }
        StackWriter.PushString(L, "class " + Name);
        lua_setfield(L, metatable, "__name");
        lua_setmetatable(L, table);
        // Must run while the table is still on the stack, since luaL_ref pops it.
        _env.RememberClassTable(L, table, Id);
        return luaL_ref(L, RegistryIndex);
    }

    // Pushes the prelude's index and newindex closures for this type; methods is the slot of the class table, or -1
    // for a fresh methods table of the instances.
    private unsafe void BindIndexFunctions(IntPtr L, int methods, bool isStatic)
    {
        // Slots from here: call + 1 holds the binder, + 2 to + 5 the methods, getters, setters and
        // missing tables, and + 6 the key. The copies pushed by the loop and the key become the
        // closure's five upvalues, so the closure ends up at + 6, with the originals still below
        // it as arguments.
        var call = lua_gettop(L);
        _env.PushBinder(L, isStatic);
        if (methods > 0)
            lua_pushvalue(L, methods);
        else
            lua_createtable(L, 0, 8);
        lua_createtable(L, 0, 4);
        lua_createtable(L, 0, 4);
        lua_createtable(L, 0, 4);
        lua_pushinteger(L, _env.KeyOf(Id));
        for (var slot = call + 2; slot <= call + 5; slot++)
            lua_pushvalue(L, slot);
        lua_pushcclosure(L, isStatic ? &EntryPoints.ResolveStatic : &EntryPoints.ResolveInstance, 5);
        StackWriter.PushString(L, Name);
        if (isStatic)
        {
            // Six arguments: four tables, the resolve closure and the name. The instance call adds
            // two collection functions and a flag, which makes nine.
            _env.CallBindingFunction(L, call, 6, 2);
            return;
        }
        var isCollection = CollectionAccess.ElementType(Type) != null;
        if (isCollection)
        {
            _env.PushEnvironmentFunction(L, &EntryPoints.CollectionGet);
            _env.PushEnvironmentFunction(L, &EntryPoints.CollectionSet);
        }
        else
        {
            // Placeholders keep the flag in the ninth position.
            lua_pushnil(L);
            lua_pushnil(L);
        }
        // Also true for a type with no instance members; a single field, property or event makes
        // it false.
        var methodsOnly = !isCollection && _members.InstanceMembers.Values.All(group => group[0] is MethodInfo);
        lua_pushboolean(L, methodsOnly ? 1 : 0);
        _env.CallBindingFunction(L, call, 9, 2);
    }

    private BoundMember? Constructors()
    {
        // Calling a class table puts the table itself in slot 1, so constructor arguments start at
        // 2.
        var calls = _members.Constructors.Select(constructor => MemberCompiler.Call(constructor, 2)).ToList();
        // Adds the call without arguments that a struct allows, unless a visible constructor
        // already takes none. A struct with no constructors passes as well, because All is true
        // for an empty list.
        if (_members.HasDefaultValue && _members.Constructors.All(constructor => constructor.GetParameters().Length > 0))
            calls.Add(MemberCompiler.DefaultValue(Type));
        // With null the class table gets no __call, so scripts cannot construct the type.
        return calls.Count == 0 ? null : new BoundMember(Name, 2, calls);
    }
}
