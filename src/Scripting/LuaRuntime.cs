using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// What lies behind a <see cref="LuaEnv"/>: the VM and its stack, the registry references of the binding's prelude
/// and caches, the bound members and types, the native objects the scripts hold, and the queue through which native
/// code lets go of Lua values (drained by <see cref="Tick"/>). Every entry point finds its runtime by the key in its
/// upvalue. Single-threaded, except <see cref="QueueRelease"/>.
/// </summary>
internal sealed unsafe class LuaRuntime
{
    private static readonly object s_registryGate = new();
    private static LuaRuntime?[] s_environments = new LuaRuntime?[8];
    private static int s_nextId = 1;

    private readonly KeraLua.Lua _lua;
    private readonly List<BoundMember> _members = new();
    private readonly Dictionary<Type, TypeBinding> _bindings = new();
    private readonly List<TypeBinding> _bindingsById = new();
    private TypeBinding?[] _inlineBindings = new TypeBinding?[16];
    private readonly List<CustomLoader> _loaders = new();
    private readonly ConcurrentQueue<int> _releasedReferences = new();
    private readonly Dictionary<(long FunctionId, Type DelegateType), WeakReference<Delegate>> _delegates = new();
    private readonly int _functionIdsRef;
    private long _nextFunctionId;
    private readonly int _objectCacheRef;
    private readonly int _classTypesRef;
    private readonly int _wrapRef;
    private readonly int _wrapFixedRef;
    private readonly int _bindInstanceRef;
    private readonly int _bindStaticRef;
    private readonly int _handlerRef;
    private Exception? _lastNativeException;
    private readonly IntPtr _mainState;
    private bool _disposed;

    public LuaRuntime()
    {
        _lua = new KeraLua.Lua(openLibs: true);
        _mainState = _lua.Handle;
        Id = Register(this);
        Objects = new ObjectTable();
        _objectCacheRef = NewWeakTable("v");
        _classTypesRef = NewWeakTable("k");
        _functionIdsRef = NewWeakTable("k");
        (_wrapRef, _wrapFixedRef, _bindInstanceRef, _bindStaticRef, _handlerRef) = LoadPrelude();
    }

    internal int Id { get; }
    /// <summary>The VM's state; asking for it after Dispose fails, so no caller can touch freed memory.</summary>
    internal IntPtr MainState => _disposed ? throw new ObjectDisposedException(nameof(LuaEnv)) : _mainState;
    internal ObjectTable Objects { get; }
    internal StringCache Strings { get; } = new();
    internal static IntPtr FailMarker { get; } = (IntPtr)NativeMemory.Alloc(1);

    public void AddLoader(CustomLoader loader) => _loaders.Add(loader);

    /// <summary>Runs a chunk under the error handler and returns its results; a Lua error raises <see cref="LuaScriptException"/>.</summary>
    public object?[] Run(byte[] chunk, string chunkName)
    {
        ThrowIfDisposed();
        var state = MainState;
        var top = lua_gettop(state);
        PushErrorHandler(state);
        try
        {
            if (LoadChunk(state, chunk, chunkName) != StatusOk)
                throw ScriptError(state);
            if (lua_pcall(state, 0, MultipleResults, top + 1) != StatusOk)
                throw ScriptError(state);
            var results = new object?[lua_gettop(state) - top - 1];
            for (var i = 0; i < results.Length; i++)
                results[i] = StackReader.ReadAny(this, state, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(state, top);
        }
    }

    /// <summary>
    /// Releases the native objects whose userdata Lua has collected and the registry references that native code has
    /// let go of. Returns how many objects were released.
    /// </summary>
    public int Tick()
    {
        ThrowIfDisposed();
        while (_releasedReferences.TryDequeue(out var reference))
            luaL_unref(MainState, RegistryIndex, reference);
        // A dictionary may lose entries while it is enumerated; this runs every second, so it copies nothing.
        foreach (var (key, weak) in _delegates)
            if (!weak.TryGetTarget(out _))
                _delegates.Remove(key);
        return Objects.ReleaseCollected();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _lua.Close();
        lock (s_registryGate)
            s_environments[Id] = null;
    }

    internal static LuaRuntime FromKey(long key) =>
        s_environments[(int)(key >> 32)] ?? throw new ObjectDisposedException(nameof(LuaEnv));

    internal static LuaRuntime? FromKeyOrNull(long key)
    {
        var id = (int)(key >> 32);
        var environments = s_environments;
        return id < environments.Length ? environments[id] : null;
    }

    internal long KeyOf(int index) => ((long)Id << 32) | (uint)index;

    internal BoundMember Member(int index) => _members[index];

    /// <summary>Keeps <paramref name="member"/> for the entry points and returns its index.</summary>
    internal int AddMember(BoundMember member)
    {
        _members.Add(member);
        return _members.Count - 1;
    }

    internal TypeBinding BindingOf(int id) => _bindingsById[id];

    internal TypeBinding BindingOf(Type type)
    {
        if (_bindings.TryGetValue(type, out var binding))
            return binding;
        binding = new TypeBinding(this, type, _bindingsById.Count);
        _bindings[type] = binding;
        _bindingsById.Add(binding);
        return binding;
    }

    /// <summary>Pushes a C closure that calls <paramref name="member"/>, wrapped so its failures raise Lua errors.</summary>
    internal void PushMemberFunction(IntPtr state, BoundMember member)
    {
        lua_checkstack(state, 5);
        if (RaisingThunk.InvokeMember != null)
        {
            lua_pushinteger(state, KeyOf(AddMember(member)));
            lua_pushcclosure(state, RaisingThunk.InvokeMember, 1);
            return;
        }
        var top = lua_gettop(state);
        if (member.FixedArity is { } arity)
        {
            lua_rawgeti(state, RegistryIndex, _wrapFixedRef);
            PushMemberClosure(state, member);
            lua_pushinteger(state, arity);
            lua_pushinteger(state, member.Results);
            CallBindingFunction(state, top, 3, 1);
            return;
        }
        lua_rawgeti(state, RegistryIndex, _wrapRef);
        PushMemberClosure(state, member);
        lua_pushinteger(state, member.Results);
        CallBindingFunction(state, top, 2, 1);
    }

    /// <summary>Pushes a bare C closure of <paramref name="member"/>, for Lua code of the prelude that checks failures.</summary>
    internal void PushMemberClosure(IntPtr state, BoundMember member)
    {
        lua_pushinteger(state, KeyOf(AddMember(member)));
        lua_pushcclosure(state, &EntryPoints.CallMember, 1);
    }

    internal void PushBinder(IntPtr state, bool isStatic) => lua_rawgeti(state, RegistryIndex, isStatic ? _bindStaticRef : _bindInstanceRef);

    /// <summary>Calls the function at <paramref name="top"/>+1 with the arguments above it; errors become exceptions.</summary>
    internal void CallBindingFunction(IntPtr state, int top, int arguments, int results)
    {
        if (lua_pcall(state, arguments, results, 0) != StatusOk)
        {
            var message = StackReader.ToUtf8String(state, -1);
            lua_settop(state, top);
            throw new InvalidOperationException($"binding set-up failed: {message}");
        }
    }

    internal void PushErrorHandler(IntPtr state) => lua_rawgeti(state, RegistryIndex, _handlerRef);

    internal void RememberClassTable(IntPtr state, int table, int typeId)
    {
        lua_rawgeti(state, RegistryIndex, _classTypesRef);
        lua_pushvalue(state, table);
        lua_pushinteger(state, typeId);
        lua_rawset(state, -3);
        lua_pop(state, 1);
    }

    internal Type? TypeOfClassTable(IntPtr state, int index)
    {
        if (lua_type(state, index) != TypeTable)
            return null;
        index = lua_absindex(state, index);
        lua_checkstack(state, 2);
        lua_rawgeti(state, RegistryIndex, _classTypesRef);
        lua_pushvalue(state, index);
        lua_rawget(state, -2);
        Type? type = lua_type(state, -1) == TypeNumber ? _bindingsById[(int)lua_tointegerx(state, -1, null)].Type : null;
        lua_pop(state, 2);
        return type;
    }

    internal void PushClassTable(IntPtr state, Type type) => BindingOf(type).PushClassTable(state);

    /// <summary>Pushes a reference-type object as its one userdata, creating it when no live one exists.</summary>
    internal void PushObject(IntPtr state, object? value)
    {
        if (value == null)
        {
            lua_pushnil(state);
            return;
        }
        lua_checkstack(state, 3);
        if (Objects.TryGetHandle(value, out var handle))
        {
            lua_rawgeti(state, RegistryIndex, _objectCacheRef);
            if (lua_rawgeti(state, -1, handle) == TypeUserdata)
            {
                lua_rotate(state, -2, 1);
                lua_pop(state, 1);
                return;
            }
            lua_pop(state, 2);
        }
        else
        {
            handle = Objects.Add(value, byIdentity: true);
        }
        lua_rawgeti(state, RegistryIndex, _objectCacheRef);
        PushUserdata(state, handle, value.GetType());
        lua_pushvalue(state, -1);
        lua_rawseti(state, -3, handle);
        lua_rotate(state, -2, 1);
        lua_pop(state, 1);
    }

    /// <summary>Pushes a struct as a new userdata: the script gets its own copy.</summary>
    internal void PushValue<T>(IntPtr state, T value) where T : struct
    {
        lua_checkstack(state, 2);
        if (InlineValueType<T>.Instance is not { } inline)
        {
            PushUserdata(state, Objects.Add(value, byIdentity: false), typeof(T));
            return;
        }
        Unsafe.Write(ValueUserdata.Create(state, inline), value);
        SetInlineMetatable(state, inline);
    }

    /// <summary>Pushes a boxed struct as a new userdata: the script gets its own copy.</summary>
    internal void PushValue(IntPtr state, object box)
    {
        lua_checkstack(state, 2);
        if (InlineValueType.For(box.GetType()) is not { } inline)
        {
            PushUserdata(state, Objects.Add(box, byIdentity: false), box.GetType());
            return;
        }
        inline.Write(box, ValueUserdata.Create(state, inline));
        SetInlineMetatable(state, inline);
    }

    /// <summary>The object or struct a userdata of this VM stands for; a struct held inline comes back boxed.</summary>
    internal bool TryGetObject(IntPtr state, int index, out object value)
    {
        var handle = ObjectUserdata.HandleOf(state, index, Id);
        if (handle != 0)
        {
            value = Objects.Get(handle);
            return true;
        }
        var inline = ValueUserdata.Find(state, index, out var typeId);
        value = inline == null ? null! : InlineValueType.ById(typeId).Box(inline);
        return inline != null;
    }

    /// <summary>
    /// The delegate of the given type for the Lua function at <paramref name="index"/>: the same function gives the
    /// same delegate while it lives, so a listener added from Lua can be removed from Lua.
    /// </summary>
    internal Delegate DelegateFor(IntPtr state, int index, Type delegateType)
    {
        var key = (FunctionId(state, index), delegateType);
        if (_delegates.TryGetValue(key, out var known) && known.TryGetTarget(out var existing))
            return existing;
        var created = DelegateFactory.Create(delegateType, new LuaFunction(this, ReferenceTo(state, index)));
        _delegates[key] = new WeakReference<Delegate>(created);
        return created;
    }

    private long FunctionId(IntPtr state, int index)
    {
        index = lua_absindex(state, index);
        lua_checkstack(state, 3);
        lua_rawgeti(state, RegistryIndex, _functionIdsRef);
        lua_pushvalue(state, index);
        if (lua_rawget(state, -2) == TypeNumber)
        {
            var id = lua_tointegerx(state, -1, null);
            lua_pop(state, 2);
            return id;
        }
        lua_pop(state, 1);
        var assigned = ++_nextFunctionId;
        lua_pushvalue(state, index);
        lua_pushinteger(state, assigned);
        lua_rawset(state, -3);
        lua_pop(state, 1);
        return assigned;
    }

    internal int ReferenceTo(IntPtr state, int index)
    {
        lua_pushvalue(state, index);
        return luaL_ref(state, RegistryIndex);
    }

    internal void QueueRelease(int reference)
    {
        if (!_disposed)
            _releasedReferences.Enqueue(reference);
    }

    /// <summary>Turns the error value on top of the stack into an exception, and pops it.</summary>
    internal LuaScriptException ScriptError(IntPtr state)
    {
        var message = lua_type(state, -1) == TypeString ? StackReader.ToUtf8String(state, -1) : StackReader.TypeName(state, -1);
        lua_pop(state, 1);
        var cause = _lastNativeException;
        _lastNativeException = null;
        return new LuaScriptException(message, cause != null && message.Contains(cause.Message, StringComparison.Ordinal) ? cause : null);
    }

    /// <summary>The Lua error message for a failure inside a native member, naming the member.</summary>
    internal string DescribeFailure(BoundMember member, Exception failure)
    {
        switch (failure)
        {
            case LuaArgumentException argument when argument.StackIndex >= member.FirstArgument:
                return $"bad argument #{argument.StackIndex - member.FirstArgument + 1} to '{member.Name}' ({argument.Message})";
            case LuaArgumentException argument:
                return $"bad argument to '{member.Name}' ({argument.Message})";
            case LuaScriptException script:
                return script.Message;
            default:
                _lastNativeException = failure;
                return $"{member.Name}: {failure.Message}";
        }
    }

    internal int LoadChunk(IntPtr state, byte[] source, string chunkName)
    {
        fixed (byte* pointer = source)
            return luaL_loadbufferx(state, pointer, (nuint)source.Length, chunkName, IntPtr.Zero);
    }

    /// <summary>Runs the custom loaders for <paramref name="name"/>; the first that returns bytes wins.</summary>
    internal byte[]? FindModule(ref string name)
    {
        foreach (var loader in _loaders)
        {
            if (loader(ref name) is { } bytes)
                return bytes;
        }
        return null;
    }

    private void SetInlineMetatable(IntPtr state, InlineValueType inline)
    {
        if (inline.Id >= _inlineBindings.Length)
            Array.Resize(ref _inlineBindings, Math.Max(inline.Id + 1, _inlineBindings.Length * 2));
        (_inlineBindings[inline.Id] ??= BindingOf(inline.Type)).PushMetatable(state);
        lua_setmetatable(state, -2);
    }

    private void PushUserdata(IntPtr state, int handle, Type type)
    {
        ObjectUserdata.Create(state, Id, handle);
        BindingOf(type).PushMetatable(state);
        lua_setmetatable(state, -2);
        Objects.OnUserdataCreated(handle);
    }

    private int NewWeakTable(string mode)
    {
        var state = MainState;
        lua_createtable(state, 0, 0);
        lua_createtable(state, 0, 1);
        StackWriter.PushString(state, mode);
        lua_setfield(state, -2, "__mode");
        lua_setmetatable(state, -2);
        return luaL_ref(state, RegistryIndex);
    }

    /// <summary>A new registry reference to the global table.</summary>
    public int GlobalsReference()
    {
        const int globalsIndex = 2;
        lua_rawgeti(MainState, RegistryIndex, globalsIndex);
        return luaL_ref(MainState, RegistryIndex);
    }

    private (int, int, int, int, int) LoadPrelude()
    {
        var state = MainState;
        var top = lua_gettop(state);
        if (LoadChunk(state, Encoding.UTF8.GetBytes(BindingPrelude.Source), BindingPrelude.ChunkName) != StatusOk)
            CallBindingFunction(state, top, 0, 0);
        lua_pushlightuserdata(state, FailMarker);
        PushEnvironmentFunction(state, &EntryPoints.FindType);
        PushEnvironmentFunction(state, &EntryPoints.IsNamespace);
        PushEnvironmentFunction(state, &EntryPoints.SearchModule);
        PushEnvironmentFunction(state, &EntryPoints.TypeOf);
        CallBindingFunction(state, top, 5, 5);
        var handler = luaL_ref(state, RegistryIndex);
        var bindStatic = luaL_ref(state, RegistryIndex);
        var bindInstance = luaL_ref(state, RegistryIndex);
        var wrapFixed = luaL_ref(state, RegistryIndex);
        var wrap = luaL_ref(state, RegistryIndex);
        return (wrap, wrapFixed, bindInstance, bindStatic, handler);
    }

    internal void PushEnvironmentFunction(IntPtr state, delegate* unmanaged<IntPtr, int> entry)
    {
        lua_pushinteger(state, KeyOf(0));
        lua_pushcclosure(state, entry, 1);
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, typeof(LuaEnv));

    private static int Register(LuaRuntime environment)
    {
        lock (s_registryGate)
        {
            var id = s_nextId++;
            if (id >= s_environments.Length)
            {
                var grown = new LuaRuntime?[s_environments.Length * 2];
                Array.Copy(s_environments, grown, s_environments.Length);
                s_environments = grown;
            }
            s_environments[id] = environment;
            return id;
        }
    }
}
