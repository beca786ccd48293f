using System.Runtime.InteropServices;
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// The native functions Lua calls. Each catches everything, since a managed exception that escapes into Lua's C
/// frames ends the process, and reports a failure by returning the failure marker and a message, which the
/// prelude's Lua code raises; none of them ever unwinds Lua's stack itself. The first upvalue of each closure
/// holds the VM id in its high half and the bound member or type id in its low half.
/// </summary>
internal static unsafe class EntryPoints
{
    [UnmanagedCallersOnly]
    public static int CallMember(IntPtr state) => Call(state, lua_tointegerx(state, UpvalueIndex(1), null), raise: false);

    /// <summary>
    /// A bound member called as a bare C function behind <see cref="RaisingThunk"/>: it returns its results as the
    /// Lua wrapper around <see cref="CallMember"/> would, and a failure as -1 with the message on top, which the
    /// thunk raises once this frame has returned.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int InvokeMember(IntPtr state) => Invoke(state, lua_tointegerx(state, UpvalueIndex(1), null));

    // Only the member's own call is inside the try block: a stack call inside one goes through a stub instead of the
    // direct call the compiler makes elsewhere. The work is not in the entry point, which is compiled once, without
    // the call profile that lets the compiler inline the small steps here.
    private static int Invoke(IntPtr state, long key)
    {
        if (LuaRuntime.FromKeyOrNull(key) is not { } env)
            return Raise(state, new ObjectDisposedException(nameof(LuaEnv)).Message);
        var member = env.Member((int)key);
        member.FitArguments(state);
        string message;
        try
        {
            return member.FitResults(state, member.Invoke(env, state));
        }
        catch (Exception e)
        {
            message = env.DescribeFailure(member, e);
        }
        return Raise(state, message);
    }

    /// <summary>
    /// The getter half of the native __index of an instance whose type has data members (see
    /// <see cref="RaisingThunk.IndexInstance"/>): the native part found the key's getter in the methods table and
    /// left it on top, a light userdata whose value is the getter's key, so this entry makes no lookup of its own.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int GetInstance(IntPtr state) => Call(state, (long)lua_touserdata(state, -1), raise: true);

    // Both try blocks in one method, so a wrapped member's call or a property read takes one managed frame. A wrapped
    // member's failure goes back as the marker and message for its wrapper to raise; a getter's, for its thunk.
    private static int Call(IntPtr state, long key, bool raise)
    {
        string message;
        try
        {
            var env = LuaRuntime.FromKey(key);
            var member = env.Member((int)key);
            try
            {
                return member.Invoke(env, state);
            }
            catch (Exception e)
            {
                message = env.DescribeFailure(member, e);
            }
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        return raise ? Raise(state, message) : Fail(state, message);
    }

    /// <summary>
    /// The rest of that __index, for a key the native part did not find: nil for a missing name, and a name not
    /// seen yet bound first. Its upvalues are those of the resolve closure, so <see cref="TypeBinding.Resolve"/>
    /// fills the same tables.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int IndexInstance(IntPtr state)
    {
        try
        {
            var key = lua_tointegerx(state, UpvalueIndex(1), null);
            var env = LuaRuntime.FromKey(key);
            lua_settop(state, 2);
            if (lua_type(state, 2) != TypeString || IsMissing(state))
            {
                lua_pushnil(state);
                return 1;
            }
            env.BindingOf((int)key).Resolve(state, StackReader.ToUtf8String(state, 2), isStatic: false);
            lua_pushvalue(state, 2);
            if (lua_rawget(state, UpvalueIndex(2)) != TypeLightUserdata)
                return 1;
            return Call(state, (long)lua_touserdata(state, -1), raise: true);
        }
        catch (Exception e)
        {
            return Raise(state, e.Message);
        }
    }

    private static bool IsMissing(IntPtr state)
    {
        lua_pushvalue(state, 2);
        var missing = lua_rawget(state, UpvalueIndex(5)) != TypeNil;
        lua_settop(state, 2);
        return missing;
    }

    [UnmanagedCallersOnly]
    public static int ResolveInstance(IntPtr state) => Resolve(state, isStatic: false);

    [UnmanagedCallersOnly]
    public static int ResolveStatic(IntPtr state) => Resolve(state, isStatic: true);

    [UnmanagedCallersOnly]
    public static int CollectUserdata(IntPtr state)
    {
        try
        {
            var env = LuaRuntime.FromKeyOrNull(lua_tointegerx(state, UpvalueIndex(1), null));
            var handle = env == null ? 0 : ObjectUserdata.HandleOf(state, 1, env.Id);
            if (handle != 0)
                env!.Objects.OnUserdataCollected(handle);
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; a handle not released is the worst outcome.
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    public static int DescribeUserdata(IntPtr state)
    {
        string text;
        try
        {
            var env = LuaRuntime.FromKey(lua_tointegerx(state, UpvalueIndex(1), null));
            text = env.TryGetObject(state, 1, out var value) ? $"{ScriptSurface.ScriptName(value.GetType())}: {value}" : "userdata";
        }
        catch (Exception e)
        {
            text = $"userdata ({e.GetType().Name} in ToString)";
        }
        StackWriter.PushString(state, text);
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int ValueEquals(IntPtr state)
    {
        var equal = false;
        try
        {
            var env = LuaRuntime.FromKey(lua_tointegerx(state, UpvalueIndex(1), null));
            var left = ValueUserdata.Find(state, 1, out var leftType);
            var right = ValueUserdata.Find(state, 2, out var rightType);
            if (left != null && right != null)
                equal = leftType == rightType && InlineValueType.ById(leftType).ValueEquals(left, right);
            else
                equal = env.TryGetObject(state, 1, out var leftObject) && env.TryGetObject(state, 2, out var rightObject) && leftObject.Equals(rightObject);
        }
        catch (Exception)
        {
            equal = false;
        }
        lua_pushboolean(state, equal ? 1 : 0);
        return 1;
    }

    /// <summary>CS lookup: the class table of a visible type with this full name, or nil.</summary>
    [UnmanagedCallersOnly]
    public static int FindType(IntPtr state)
    {
        try
        {
            var env = LuaRuntime.FromKey(lua_tointegerx(state, UpvalueIndex(1), null));
            if (lua_type(state, 1) == TypeString && TypeCatalog.Find(StackReader.ToUtf8String(state, 1)) is { } type)
            {
                env.PushClassTable(state, type);
                return 1;
            }
        }
        catch (Exception)
        {
            lua_settop(state, 1);
        }
        lua_pushnil(state);
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int IsNamespace(IntPtr state)
    {
        var found = false;
        try
        {
            found = lua_type(state, 1) == TypeString && TypeCatalog.IsNamespace(StackReader.ToUtf8String(state, 1));
        }
        catch (Exception)
        {
            found = false;
        }
        lua_pushboolean(state, found ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int TypeOf(IntPtr state)
    {
        string message;
        try
        {
            var env = LuaRuntime.FromKey(lua_tointegerx(state, UpvalueIndex(1), null));
            if (env.TypeOfClassTable(state, 1) is not { } type)
                return Fail(state, $"bad argument #1 to 'typeof' (class table of CS expected, got {StackReader.TypeName(state, 1)})");
            env.PushObject(state, type);
            return 1;
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        return Fail(state, message);
    }

    /// <summary>The package searcher of the custom loaders: a loader function and its chunk name, or a message.</summary>
    [UnmanagedCallersOnly]
    public static int SearchModule(IntPtr state)
    {
        string message;
        try
        {
            var env = LuaRuntime.FromKey(lua_tointegerx(state, UpvalueIndex(1), null));
            var requested = StackReader.ReadString(env, state, 1) ?? "";
            var name = requested;
            if (env.FindModule(ref name) is not { } source)
            {
                StackWriter.PushString(state, $"\n\tno custom loader found '{requested}'");
                return 1;
            }
            if (env.LoadChunk(state, source, "@" + name) == StatusOk)
            {
                StackWriter.PushString(state, name);
                return 2;
            }
            message = $"error loading module '{requested}' from custom loader:\n\t{StackReader.ToUtf8String(state, -1)}";
        }
        catch (Exception e)
        {
            message = $"error loading module from custom loader: {e.Message}";
        }
        return Fail(state, message);
    }

    [UnmanagedCallersOnly]
    public static int CollectionGet(IntPtr state)
    {
        string message;
        try
        {
            var env = LuaRuntime.FromKey(lua_tointegerx(state, UpvalueIndex(1), null));
            CollectionAccess.Get(env, state);
            return 1;
        }
        catch (Exception e)
        {
            message = e is LuaArgumentException ? $"bad index ({e.Message})" : e.Message;
        }
        return Fail(state, message);
    }

    [UnmanagedCallersOnly]
    public static int CollectionSet(IntPtr state)
    {
        string message;
        try
        {
            var env = LuaRuntime.FromKey(lua_tointegerx(state, UpvalueIndex(1), null));
            CollectionAccess.Set(env, state);
            return 0;
        }
        catch (Exception e)
        {
            message = e is LuaArgumentException ? $"bad element ({e.Message})" : e.Message;
        }
        return Fail(state, message);
    }

    [UnmanagedCallersOnly]
    public static int CollectionLength(IntPtr state)
    {
        var count = 0;
        try
        {
            var env = LuaRuntime.FromKey(lua_tointegerx(state, UpvalueIndex(1), null));
            count = CollectionAccess.Count(env, state);
        }
        catch (Exception)
        {
            count = 0;
        }
        lua_pushinteger(state, count);
        return 1;
    }

    private static int Resolve(IntPtr state, bool isStatic)
    {
        string message;
        try
        {
            var key = lua_tointegerx(state, UpvalueIndex(1), null);
            var env = LuaRuntime.FromKey(key);
            var binding = env.BindingOf((int)key);
            binding.Resolve(state, StackReader.ToUtf8String(state, 1), isStatic);
            return 0;
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        return Fail(state, message);
    }

    // The message gets the caller's position, as Lua's error(message, 2) gives it in a wrapper.
    private static int Raise(IntPtr state, string message)
    {
        lua_checkstack(state, 3);
        luaL_where(state, 1);
        StackWriter.PushString(state, message);
        lua_concat(state, 2);
        return -1;
    }

    private static int Fail(IntPtr state, string message)
    {
        lua_checkstack(state, 2);
        lua_pushlightuserdata(state, LuaRuntime.FailMarker);
        StackWriter.PushString(state, message);
        return 2;
    }
}
