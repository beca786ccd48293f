/*
 * Serves the calls that Lua makes into native code: member calls, member resolution, userdata
 * support, type lookup, module loading and collection indexing. Except for IsNamespace, an entry
 * finds its LuaEnv through the key in its first upvalue, then lets the environment, a type binding
 * or CollectionAccess work on the Lua stack. The integer returned is the number of values on top
 * of the stack that Lua takes as results. Some entries report an exception through Fail, while the
 * finalizer, the description, the comparison, the length and the lookups answer with a fallback
 * instead.
 */
using System.Runtime.CompilerServices;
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
    public static int CallMember(IntPtr L)
    {
        string message;
        try
        {
            // The cast to int below keeps the low half. For VM 2 and member 5 the key is
            // 8589934597: FromKey shifts it down to 2, and the cast gives 5.
            var key = lua_tointegerx(L, UpvalueIndex(1), null);
            var env = LuaEnv.FromKey(key);
            var member = env.Member((int)key);
            // The inner try exists because only here is the member known, so the message can name
            // it. If DescribeFailure itself throws, the outer catch still takes over.
            try
            {
                return member.Invoke(env, L);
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
        return Fail(L, message);
    }

    [UnmanagedCallersOnly]
    public static int ResolveInstance(IntPtr L) => Resolve(L, isStatic: false);

    [UnmanagedCallersOnly]
    public static int ResolveStatic(IntPtr L) => Resolve(L, isStatic: true);

    [UnmanagedCallersOnly]
    public static int CollectUserdata(IntPtr L)
    {
        try
        {
            // A missing environment gives null here instead of an exception. Dispose closes the VM
            // before it clears the registry slot, so finalizers run by that close still find their
            // environment.
            var env = LuaEnv.FromKeyOrNull(lua_tointegerx(L, UpvalueIndex(1), null));
            // Handle 0 means that the slot holds no object of this environment, and then nothing
            // is released.
            var handle = env == null ? 0 : ObjectUserdata.HandleOf(L, 1, env.Id);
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
    public static int DescribeUserdata(IntPtr L)
    {
        string text;
        try
        {
            var env = LuaEnv.FromKey(lua_tointegerx(L, UpvalueIndex(1), null));
            text = env.TryGetObject(L, 1, out var value) ? $"{ScriptSurface.ScriptName(value.GetType())}: {value}" : "userdata";
        }
        catch (Exception e)
        {
            text = $"userdata ({e.GetType().Name} in ToString)";
        }
        // The push stands after the try, so exactly one string is returned whether or not the
        // description succeeded.
        StackWriter.PushString(L, text);
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int ValueEquals(IntPtr L)
    {
        var equal = false;
        try
        {
            var env = LuaEnv.FromKey(lua_tointegerx(L, UpvalueIndex(1), null));
            // Equality is decided by the left object's Equals, so two userdata holding separate
            // copies of an equal struct compare as equal. If either slot holds no object of this
            // environment, the answer is false.
            equal = env.TryGetObject(L, 1, out var left) && env.TryGetObject(L, 2, out var right) && left.Equals(right);
        }
        catch (Exception)
        {
            equal = false;
        }
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    /// <summary>CS lookup: the class table of a visible type with this full name, or nil.</summary>
    [UnmanagedCallersOnly]
    public static int FindType(IntPtr L)
    {
        try
        {
            var env = LuaEnv.FromKey(lua_tointegerx(L, UpvalueIndex(1), null));
            // A value that is not a string, such as the number 5, is not converted to a name but
            // leads to nil, as an unknown name does.
            if (lua_type(L, 1) == TypeString && TypeCatalog.Find(StackReader.ToUtf8String(L, 1)) is { } type)
            {
                env.PushClassTable(L, type);
                return 1;
            }
        }
        catch (Exception)
        {
            // Drops whatever a failed PushClassTable may have left above the argument, before nil
            // is pushed as the answer.
            lua_settop(L, 1);
        }
        lua_pushnil(L);
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int IsNamespace(IntPtr L)
    {
        var found = false;
        try
        {
            found = lua_type(L, 1) == TypeString && TypeCatalog.IsNamespace(StackReader.ToUtf8String(L, 1));
        }
        catch (Exception)
        {
            found = false;
        }
        lua_pushboolean(L, found ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int TypeOf(IntPtr L)
    {
        string message;
        try
        {
            var env = LuaEnv.FromKey(lua_tointegerx(L, UpvalueIndex(1), null));
            // A plain table is refused like any other value: only tables registered through
            // RememberClassTable have a type.
            if (env.TypeOfClassTable(L, 1) is not { } type)
                return Fail(L, $"bad argument #1 to 'typeof' (class table of CS expected, got {StackReader.TypeName(L, 1)})");
            env.PushObject(L, type);
            return 1;
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        return Fail(L, message);
    }

    /// <summary>The package searcher of the custom loaders: a loader function and its chunk name, or a message.</summary>
    [UnmanagedCallersOnly]
    public static int SearchModule(IntPtr L)
    {
        string message;
        try
        {
            var env = LuaEnv.FromKey(lua_tointegerx(L, UpvalueIndex(1), null));
            var requested = StackReader.ReadString(L, 1) ?? "";
            // Loaders may rewrite this copy, and a rewrite stays in force for the loaders after
            // it, even when the one that made it returned null. The messages keep quoting the name
            // that the script asked for.
            var name = requested;
            if (env.FindModule(ref name) is not { } source)
            {
                // Not finding the module is an ordinary result, one string without the failure
                // marker, so that the search can go on elsewhere.
                StackWriter.PushString(L, $"\n\tno custom loader found '{requested}'");
                return 1;
            }
            // The leading @ is Lua's mark for a chunk named after a file, so error messages show
            // the name plainly. The chunk is only compiled here; the function stays on the stack
            // below the name pushed next.
            if (env.LoadChunk(L, source, "@" + name) == StatusOk)
            {
                StackWriter.PushString(L, name);
                return 2;
            }
            message = $"error loading module '{requested}' from custom loader:\n\t{StackReader.ToUtf8String(L, -1)}";
        }
        catch (Exception e)
        {
            message = $"error loading module from custom loader: {e.Message}";
        }
        return Fail(L, message);
    }

    [UnmanagedCallersOnly]
    public static int CollectionGet(IntPtr L)
    {
        string message;
        try
        {
            var env = LuaEnv.FromKey(lua_tointegerx(L, UpvalueIndex(1), null));
            CollectionAccess.Get(env, L);
            return 1;
        }
        catch (Exception e)
        {
            // Index 3 in a list of 3 gives "bad index (index 3 out of range for a list of 3)".
            message = e is LuaArgumentException ? $"bad index ({e.Message})" : e.Message;
        }
        return Fail(L, message);
    }

    [UnmanagedCallersOnly]
    public static int CollectionSet(IntPtr L)
    {
        string message;
        try
        {
            var env = LuaEnv.FromKey(lua_tointegerx(L, UpvalueIndex(1), null));
            CollectionAccess.Set(env, L);
            return 0;
        }
        catch (Exception e)
        {
            // The prefix is the same whether the index or the new value was refused, since both
            // raise LuaArgumentException; the text in brackets tells them apart.
            message = e is LuaArgumentException ? $"bad element ({e.Message})" : e.Message;
        }
        return Fail(L, message);
    }

    [UnmanagedCallersOnly]
    public static int CollectionLength(IntPtr L)
    {
        var count = 0;
        try
        {
            var env = LuaEnv.FromKey(lua_tointegerx(L, UpvalueIndex(1), null));
            // A first argument that is not a native list counts as 0, the same answer as for an
            // empty list.
            count = CollectionAccess.Count(env, L);
        }
        catch (Exception)
        {
            count = 0;
        }
        lua_pushinteger(L, count);
        return 1;
    }

    private static int Resolve(IntPtr L, bool isStatic)
    {
        string message;
        try
        {
            var key = lua_tointegerx(L, UpvalueIndex(1), null);
            var env = LuaEnv.FromKey(key);
            var binding = env.BindingOf((int)key);
            // Slot 1 holds the member name. Success returns no values, so whatever Resolve sets up
            // has to reach Lua by another way than the results.
            binding.Resolve(L, StackReader.ToUtf8String(L, 1), isStatic);
            return 0;
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        return Fail(L, message);
    }

    /// <summary>
    /// The marker must come first, since it is what tells a failure from a member that simply
    /// returns a string. Values left on the stack by the failed work need no clean-up, because Lua
    /// takes only the top two; they are the reason for asking for room first.
    /// </summary>
    private static int Fail(IntPtr L, string message)
    {
        lua_checkstack(L, 2);
        lua_pushlightuserdata(L, LuaEnv.FailMarker);
        StackWriter.PushString(L, message);
        return 2;
    }
}
