// The Lua binding: one Lua 5.4 VM (from KeraLua's native library) that scripts reach native classes through.
// Native classes appear under the global table CS by full name, with the members marked script-visible; values
// cross by the rules in Conversions; every member wrapper is compiled once. Relies on the engine only for the
// namespace whose types are visible as a whole.
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>One Lua VM with its binding. Single-threaded: use it from the thread that created it.</summary>
public sealed unsafe class LuaEnv : IDisposable
{
    private static readonly object s_registryGate = new();
    private static LuaEnv?[] s_environments = new LuaEnv?[8];
    private static int s_nextId = 1;

    private readonly KeraLua.Lua _lua;
    private readonly List<BoundMember> _members = new();
    private readonly Dictionary<Type, TypeBinding> _bindings = new();
    private readonly List<TypeBinding> _bindingsById = new();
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

    public LuaEnv()
    {
        _lua = new KeraLua.Lua(openLibs: true);
        _mainState = _lua.Handle;
        Id = Register(this);
        Objects = new ObjectTable();
        _objectCacheRef = NewWeakTable("v");
        _classTypesRef = NewWeakTable("k");
        _functionIdsRef = NewWeakTable("k");
        (_wrapRef, _wrapFixedRef, _bindInstanceRef, _bindStaticRef, _handlerRef) = LoadPrelude();
        Global = new LuaTable(this, GlobalsReference());
    }

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    /// <summary>How many native objects the scripts currently hold (released by <see cref="Tick"/> once collected).</summary>
    public int LiveObjectCount => Objects.Count;

    internal int Id { get; }
    /// <summary>The VM's state; asking for it after Dispose fails, so no caller can touch freed memory.</summary>
    internal IntPtr MainState => _disposed ? throw new ObjectDisposedException(nameof(LuaEnv)) : _mainState;
    internal ObjectTable Objects { get; }
    internal static IntPtr FailMarker { get; } = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>Adds a module loader that <c>require</c> asks, in the order added, before the file searchers.</summary>
    public void AddLoader(CustomLoader loader) => _loaders.Add(loader);

    /// <summary>Runs a chunk and returns its results; a syntax or run-time error raises <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        var L = MainState;
        var top = lua_gettop(L);
        PushErrorHandler(L);
        try
        {
            if (LoadChunk(L, Encoding.UTF8.GetBytes(chunk), chunkName) != StatusOk)
                throw ScriptError(L);
            if (lua_pcall(L, 0, MultipleResults, top + 1) != StatusOk)
                throw ScriptError(L);
            var results = new object?[lua_gettop(L) - top - 1];
            for (var i = 0; i < results.Length; i++)
                results[i] = StackReader.ReadAny(this, L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Periodic maintenance: releases the native objects whose userdata Lua has collected and the registry
    /// references that native code has let go of. Returns how many objects were released.
    /// </summary>
    public int Tick()
    {
        ThrowIfDisposed();
        while (_releasedReferences.TryDequeue(out var reference))
            luaL_unref(MainState, RegistryIndex, reference);
        foreach (var key in _delegates.Where(pair => !pair.Value.TryGetTarget(out _)).Select(pair => pair.Key).ToList())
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

    internal static LuaEnv FromKey(long key) =>
        s_environments[(int)(key >> 32)] ?? throw new ObjectDisposedException(nameof(LuaEnv));

    internal static LuaEnv? FromKeyOrNull(long key)
    {
        var id = (int)(key >> 32);
        var environments = s_environments;
        return id < environments.Length ? environments[id] : null;
    }

    internal long KeyOf(int index) => ((long)Id << 32) | (uint)index;

    internal BoundMember Member(int index) => _members[index];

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
    internal void PushMemberFunction(IntPtr L, BoundMember member)
    {
        lua_checkstack(L, 5);
        var top = lua_gettop(L);
        if (member.FixedArity is { } arity)
        {
            lua_rawgeti(L, RegistryIndex, _wrapFixedRef);
            PushMemberClosure(L, member);
            lua_pushinteger(L, arity);
            lua_pushinteger(L, member.Results);
            CallBindingFunction(L, top, 3, 1);
            return;
        }
        lua_rawgeti(L, RegistryIndex, _wrapRef);
        PushMemberClosure(L, member);
        lua_pushinteger(L, member.Results);
        CallBindingFunction(L, top, 2, 1);
    }

    /// <summary>Pushes a bare C closure of <paramref name="member"/>, for Lua code of the prelude that checks failures.</summary>
    internal void PushMemberClosure(IntPtr L, BoundMember member)
    {
        _members.Add(member);
        lua_pushinteger(L, KeyOf(_members.Count - 1));
        lua_pushcclosure(L, &EntryPoints.CallMember, 1);
    }

    internal void PushBinder(IntPtr L, bool isStatic) => lua_rawgeti(L, RegistryIndex, isStatic ? _bindStaticRef : _bindInstanceRef);

    /// <summary>Calls the function at <paramref name="top"/>+1 with the arguments above it; errors become exceptions.</summary>
    internal void CallBindingFunction(IntPtr L, int top, int arguments, int results)
    {
        if (lua_pcall(L, arguments, results, 0) != StatusOk)
        {
            var message = StackReader.ToUtf8String(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException($"binding set-up failed: {message}");
        }
    }

    internal void PushErrorHandler(IntPtr L) => lua_rawgeti(L, RegistryIndex, _handlerRef);

    internal void RememberClassTable(IntPtr L, int table, int typeId)
    {
        lua_rawgeti(L, RegistryIndex, _classTypesRef);
        lua_pushvalue(L, table);
        lua_pushinteger(L, typeId);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    internal Type? TypeOfClassTable(IntPtr L, int index)
    {
        if (lua_type(L, index) != TypeTable)
            return null;
        index = lua_absindex(L, index);
        lua_checkstack(L, 2);
        lua_rawgeti(L, RegistryIndex, _classTypesRef);
        lua_pushvalue(L, index);
        lua_rawget(L, -2);
        Type? type = lua_type(L, -1) == TypeNumber ? _bindingsById[(int)lua_tointegerx(L, -1, null)].Type : null;
        lua_pop(L, 2);
        return type;
    }

    internal void PushClassTable(IntPtr L, Type type) => BindingOf(type).PushClassTable(L);

    /// <summary>Pushes a reference-type object as its one userdata, creating it when no live one exists.</summary>
    internal void PushObject(IntPtr L, object? value)
    {
        if (value == null)
        {
            lua_pushnil(L);
            return;
        }
        lua_checkstack(L, 3);
        if (Objects.TryGetHandle(value, out var handle))
        {
            lua_rawgeti(L, RegistryIndex, _objectCacheRef);
            if (lua_rawgeti(L, -1, handle) == TypeUserdata)
            {
                lua_rotate(L, -2, 1);
                lua_pop(L, 1);
                return;
            }
            lua_pop(L, 2);
        }
        else
        {
            handle = Objects.Add(value, byIdentity: true);
        }
        lua_rawgeti(L, RegistryIndex, _objectCacheRef);
        PushUserdata(L, handle, value.GetType());
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, handle);
        lua_rotate(L, -2, 1);
        lua_pop(L, 1);
    }

    /// <summary>Pushes a boxed struct as a new userdata: the script gets its own copy.</summary>
    internal void PushValue(IntPtr L, object box)
    {
        lua_checkstack(L, 2);
        PushUserdata(L, Objects.Add(box, byIdentity: false), box.GetType());
    }

    internal void PushValueCopy<T>(IntPtr L, T value) where T : struct => PushValue(L, value);

    internal bool TryGetObject(IntPtr L, int index, out object value)
    {
        var handle = ObjectUserdata.HandleOf(L, index, Id);
        if (handle == 0)
        {
            value = null!;
            return false;
        }
        value = Objects.Get(handle);
        return true;
    }

    /// <summary>
    /// The delegate of the given type for the Lua function at <paramref name="index"/>: the same function gives the
    /// same delegate while it lives, so a listener added from Lua can be removed from Lua.
    /// </summary>
    internal Delegate DelegateFor(IntPtr L, int index, Type delegateType)
    {
        var key = (FunctionId(L, index), delegateType);
        if (_delegates.TryGetValue(key, out var known) && known.TryGetTarget(out var existing))
            return existing;
        var created = DelegateFactory.Create(delegateType, new LuaFunction(this, ReferenceTo(L, index)));
        _delegates[key] = new WeakReference<Delegate>(created);
        return created;
    }

    private long FunctionId(IntPtr L, int index)
    {
        index = lua_absindex(L, index);
        lua_checkstack(L, 3);
        lua_rawgeti(L, RegistryIndex, _functionIdsRef);
        lua_pushvalue(L, index);
        if (lua_rawget(L, -2) == TypeNumber)
        {
            var id = lua_tointegerx(L, -1, null);
            lua_pop(L, 2);
            return id;
        }
        lua_pop(L, 1);
        var assigned = ++_nextFunctionId;
        lua_pushvalue(L, index);
        lua_pushinteger(L, assigned);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return assigned;
    }

    internal int ReferenceTo(IntPtr L, int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, RegistryIndex);
    }

    internal void QueueRelease(int reference)
    {
        if (!_disposed)
            _releasedReferences.Enqueue(reference);
    }

    /// <summary>Turns the error value on top of the stack into an exception, and pops it.</summary>
    internal LuaScriptException ScriptError(IntPtr L)
    {
        var message = lua_type(L, -1) == TypeString ? StackReader.ToUtf8String(L, -1) : StackReader.TypeName(L, -1);
        lua_pop(L, 1);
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

    internal int LoadChunk(IntPtr L, byte[] source, string chunkName)
    {
        fixed (byte* pointer = source)
            return luaL_loadbufferx(L, pointer, (nuint)source.Length, chunkName, IntPtr.Zero);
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

    private void PushUserdata(IntPtr L, int handle, Type type)
    {
        ObjectUserdata.Create(L, Id, handle);
        BindingOf(type).PushMetatable(L);
        lua_setmetatable(L, -2);
        Objects.OnUserdataCreated(handle);
    }

    private int NewWeakTable(string mode)
    {
        var L = MainState;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        StackWriter.PushString(L, mode);
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        return luaL_ref(L, RegistryIndex);
    }

    private int GlobalsReference()
    {
        const int globalsIndex = 2;
        lua_rawgeti(MainState, RegistryIndex, globalsIndex);
        return luaL_ref(MainState, RegistryIndex);
    }

    private (int, int, int, int, int) LoadPrelude()
    {
        var L = MainState;
        var top = lua_gettop(L);
        if (LoadChunk(L, Encoding.UTF8.GetBytes(BindingPrelude.Source), BindingPrelude.ChunkName) != StatusOk)
            CallBindingFunction(L, top, 0, 0);
        lua_pushlightuserdata(L, FailMarker);
        PushEnvironmentFunction(L, &EntryPoints.FindType);
        PushEnvironmentFunction(L, &EntryPoints.IsNamespace);
        PushEnvironmentFunction(L, &EntryPoints.SearchModule);
        PushEnvironmentFunction(L, &EntryPoints.TypeOf);
        CallBindingFunction(L, top, 5, 5);
        var handler = luaL_ref(L, RegistryIndex);
        var bindStatic = luaL_ref(L, RegistryIndex);
        var bindInstance = luaL_ref(L, RegistryIndex);
        var wrapFixed = luaL_ref(L, RegistryIndex);
        var wrap = luaL_ref(L, RegistryIndex);
        return (wrap, wrapFixed, bindInstance, bindStatic, handler);
    }

    internal void PushEnvironmentFunction(IntPtr L, delegate* unmanaged<IntPtr, int> entry)
    {
        lua_pushinteger(L, KeyOf(0));
        lua_pushcclosure(L, entry, 1);
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static int Register(LuaEnv environment)
    {
        lock (s_registryGate)
        {
            var id = s_nextId++;
            if (id >= s_environments.Length)
            {
                var grown = new LuaEnv?[s_environments.Length * 2];
                Array.Copy(s_environments, grown, s_environments.Length);
                s_environments = grown;
            }
            s_environments[id] = environment;
            return id;
        }
    }
}
