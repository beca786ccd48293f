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

    private readonly LuaRuntime _env;
    private readonly VisibleMembers _members;
    private int _metatableRef = -1;

    // The instances' __index is RaisingThunk.IndexInstance, which finds a getter in the methods table, held there as
    // a light userdata whose value is the getter's key (no method is ever a light userdata).
    private bool _nativeIndex;
    private int _classTableRef = -1;

    public TypeBinding(LuaRuntime env, Type type, int id)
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

    public void PushMetatable(IntPtr state)
    {
        if (_metatableRef < 0)
            _metatableRef = CreateMetatable(state);
        lua_rawgeti(state, RegistryIndex, _metatableRef);
    }

    public void PushClassTable(IntPtr state)
    {
        if (_classTableRef < 0)
            _classTableRef = CreateClassTable(state);
        lua_rawgeti(state, RegistryIndex, _classTableRef);
    }

    /// <summary>Binds <paramref name="name"/> into the tables held as upvalues of the calling resolve closure.</summary>
    public void Resolve(IntPtr state, string name, bool isStatic)
    {
        var members = isStatic ? _members.StaticMembers : _members.InstanceMembers;
        if (members.TryGetValue(name, out var group))
        {
            BindMember(state, name, group, isStatic);
            return;
        }
        if (isStatic && _members.NestedTypes.TryGetValue(name, out var nested))
        {
            _env.PushClassTable(state, nested);
            RawSet(state, MethodsUpvalue, name);
            return;
        }
        MarkMissing(state, name);
    }

    private void BindMember(IntPtr state, string name, MemberInfo[] group, bool isStatic)
    {
        var member = group[0];
        var qualified = $"{Name}.{name}";
        var firstArgument = isStatic ? 1 : 2;
        switch (member)
        {
            case MethodInfo:
                var calls = group.Cast<MethodInfo>().Select(method => MemberCompiler.Call(method, firstArgument));
                _env.PushMemberFunction(state, new BoundMember(qualified, firstArgument, calls));
                RawSet(state, MethodsUpvalue, name);
                break;
            case FieldInfo { IsLiteral: true } constant:
                StackWriter.PushAny(_env, state, constant.GetRawConstantValue());
                RawSet(state, MethodsUpvalue, name);
                break;
            case FieldInfo field:
                BindData(state, name, qualified, member, canRead: true, canWrite: !field.IsInitOnly, isStatic);
                break;
            case PropertyInfo property:
                BindData(state, name, qualified, member, property.GetMethod?.IsPublic == true, property.SetMethod?.IsPublic == true, isStatic);
                break;
            default:
                MarkMissing(state, name);
                break;
        }
    }

    private void BindData(IntPtr state, string name, string qualified, MemberInfo member, bool canRead, bool canWrite, bool isStatic)
    {
        if (canWrite)
        {
            _env.PushMemberClosure(state, new BoundMember(qualified, 2, MemberCompiler.Setter(member)));
            RawSet(state, SettersUpvalue, name);
        }
        if (!canRead)
        {
            MarkMissing(state, name);
            return;
        }
        var getter = new BoundMember(qualified, 2, MemberCompiler.Getter(member));
        if (_nativeIndex && !isStatic)
        {
            lua_pushlightuserdata(state, (IntPtr)_env.KeyOf(_env.AddMember(getter)));
            RawSet(state, MethodsUpvalue, name);
            return;
        }
        _env.PushMemberClosure(state, getter);
        RawSet(state, GettersUpvalue, name);
    }

    private static void MarkMissing(IntPtr state, string name)
    {
        lua_pushboolean(state, 1);
        RawSet(state, MissingUpvalue, name);
    }

    // Sets table[name] = the value on top of the stack (popped) without running metamethods.
    private static void RawSet(IntPtr state, int upvalue, string name)
    {
        StackWriter.PushString(state, name);
        lua_rotate(state, -2, 1);
        lua_rawset(state, UpvalueIndex(upvalue));
    }

    private unsafe int CreateMetatable(IntPtr state)
    {
        lua_checkstack(state, 12);
        var top = lua_gettop(state);
        lua_createtable(state, 0, 6);
        var metatable = top + 1;
        BindIndexFunctions(state, methods: -1, isStatic: false);
        lua_setfield(state, metatable, "__newindex");
        lua_setfield(state, metatable, "__index");
        // A struct held inside its userdata has no handle to release, and a finaliser would only slow its collection.
        if (InlineValueType.For(Type) == null)
        {
            _env.PushEnvironmentFunction(state, &EntryPoints.CollectUserdata);
            lua_setfield(state, metatable, "__gc");
        }
        _env.PushEnvironmentFunction(state, &EntryPoints.DescribeUserdata);
        lua_setfield(state, metatable, "__tostring");
        if (Type.IsValueType)
        {
            _env.PushEnvironmentFunction(state, &EntryPoints.ValueEquals);
            lua_setfield(state, metatable, "__eq");
        }
        BindOperators(state, metatable);
        if (CollectionAccess.ElementType(Type) != null)
        {
            _env.PushEnvironmentFunction(state, &EntryPoints.CollectionLength);
            lua_setfield(state, metatable, "__len");
        }
        if (typeof(Delegate).IsAssignableFrom(Type) && Type.GetMethod("Invoke") is { } invoke)
        {
            _env.PushMemberFunction(state, new BoundMember(Name, 2, [MemberCompiler.Call(invoke, 2)]));
            lua_setfield(state, metatable, "__call");
        }
        StackWriter.PushString(state, Name);
        lua_setfield(state, metatable, "__name");
        return luaL_ref(state, RegistryIndex);
    }

    // Arithmetic on native values (vectors above all) goes through the type's own operators, overloads included.
    private void BindOperators(IntPtr state, int metatable)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        foreach (var (name, metamethod) in s_operators)
        {
            var calls = Type.GetMethods(flags)
                .Where(method => method.Name == name && ScriptVisibility.IsVisible(method))
                .Select(method => MemberCompiler.Call(method, 1)).ToList();
            if (calls.Count == 0)
                continue;
            _env.PushMemberFunction(state, new BoundMember($"{Name}.{name}", 1, calls));
            lua_setfield(state, metatable, metamethod);
        }
    }

    private int CreateClassTable(IntPtr state)
    {
        lua_checkstack(state, 12);
        var top = lua_gettop(state);
        lua_createtable(state, 0, 4);
        lua_createtable(state, 0, 3);
        var table = top + 1;
        var metatable = top + 2;
        BindIndexFunctions(state, methods: table, isStatic: true);
        lua_setfield(state, metatable, "__newindex");
        lua_setfield(state, metatable, "__index");
        if (Constructors() is { } constructors)
        {
            _env.PushMemberFunction(state, constructors);
            lua_setfield(state, metatable, "__call");
        }
        StackWriter.PushString(state, "class " + Name);
        lua_setfield(state, metatable, "__name");
        lua_setmetatable(state, table);
        _env.RememberClassTable(state, table, Id);
        return luaL_ref(state, RegistryIndex);
    }

    // Pushes the index and newindex functions for this type; methods is the slot of the class table, or -1 for a
    // fresh methods table of the instances. Both share the tables of methods, getters, setters and missing names.
    private unsafe void BindIndexFunctions(IntPtr state, int methods, bool isStatic)
    {
        var call = lua_gettop(state);
        if (methods > 0)
            lua_pushvalue(state, methods);
        else
            lua_createtable(state, 0, 8);
        lua_createtable(state, 0, 4);
        lua_createtable(state, 0, 4);
        lua_createtable(state, 0, 4);
        _env.PushBinder(state, isStatic);
        for (var slot = call + 1; slot <= call + 4; slot++)
            lua_pushvalue(state, slot);
        PushOverTables(state, call, isStatic ? &EntryPoints.ResolveStatic : &EntryPoints.ResolveInstance);
        StackWriter.PushString(state, Name);
        if (isStatic)
        {
            _env.CallBindingFunction(state, call, 6, 2);
            DropTables(state, call);
            return;
        }
        var isCollection = CollectionAccess.ElementType(Type) != null;
        if (isCollection)
        {
            _env.PushEnvironmentFunction(state, &EntryPoints.CollectionGet);
            _env.PushEnvironmentFunction(state, &EntryPoints.CollectionSet);
        }
        else
        {
            lua_pushnil(state);
            lua_pushnil(state);
        }
        var methodsOnly = !isCollection && _members.InstanceMembers.Values.All(group => group[0] is MethodInfo);
        lua_pushboolean(state, methodsOnly ? 1 : 0);
        _env.CallBindingFunction(state, call, 9, 2);
        // The native index raises its own failures, so a method lookup or a property read is one C call.
        if (!isCollection && !methodsOnly && RaisingThunk.IndexInstance != null)
        {
            PushOverTables(state, call, RaisingThunk.IndexInstance);
            lua_copy(state, -1, call + 5);
            lua_pop(state, 1);
            _nativeIndex = true;
        }
        DropTables(state, call);
    }

    // A C closure whose upvalues are the type's key and the four tables at call+1 to call+4, as Resolve expects.
    private unsafe void PushOverTables(IntPtr state, int call, delegate* unmanaged<IntPtr, int> entry)
    {
        lua_pushinteger(state, _env.KeyOf(Id));
        for (var slot = call + 1; slot <= call + 4; slot++)
            lua_pushvalue(state, slot);
        lua_pushcclosure(state, entry, 5);
    }

    // Leaves the index and newindex functions where the four tables were.
    private static void DropTables(IntPtr state, int call)
    {
        lua_rotate(state, call + 1, -4);
        lua_settop(state, call + 2);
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
