using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn.Scripting;

/// <summary>
/// Direct imports of the Lua C API from the native library that KeraLua ships. The binding's entry points run on
/// every script call, so the small stack calls skip the GC transition; anything that can call back into Lua,
/// allocate without bound or raise an error keeps the normal transition.
/// lua_error is deliberately absent: a longjmp out of a managed frame leaves the runtime's frame chain pointing at
/// a dead stack, and the next exception or collection on that thread aborts the process. Entry points report a
/// failure as a return value and Lua code raises it (see BindingPrelude).
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int MultipleResults = -1;

    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserdata = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserdata = 7;
    public const int TypeThread = 8;

    public const int StatusOk = 0;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr state);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_settop(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_absindex(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr state, int index, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_type(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr state, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr state, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr state);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr state, double n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr state, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr state, int b);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr state, int index, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_copy(IntPtr state, int from, int to);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr state, IntPtr pointer);

    // Stack calls that may allocate (and so run the collector and its finalizers) keep the GC transition.
    [LibraryImport(Library)]
    public static partial void* lua_tolstring(IntPtr state, int index, out nuint length);

    [LibraryImport(Library)]
    public static partial IntPtr lua_pushlstring(IntPtr state, byte* s, nuint length);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(IntPtr state, delegate* unmanaged<IntPtr, int> fn, int n);

    [LibraryImport(Library)]
    public static partial void* lua_newuserdatauv(IntPtr state, nuint size, int userValues);

    [LibraryImport(Library)]
    public static partial int lua_setmetatable(IntPtr state, int index);

    [LibraryImport(Library)]
    public static partial void lua_rawseti(IntPtr state, int index, long n);


    [LibraryImport(Library)]
    public static partial void lua_rawset(IntPtr state, int index);

    [LibraryImport(Library)]
    public static partial void lua_createtable(IntPtr state, int arrayCount, int recordCount);

    [LibraryImport(Library)]
    public static partial int lua_next(IntPtr state, int index);

    [LibraryImport(Library)]
    public static partial void lua_setfield(IntPtr state, int index, [MarshalAs(UnmanagedType.LPUTF8Str)] string key);

    [LibraryImport(Library)]
    public static partial int lua_pcallk(IntPtr state, int nargs, int nresults, int messageHandler, IntPtr context, IntPtr continuation);

    [LibraryImport(Library)]
    public static partial int luaL_ref(IntPtr state, int table);

    [LibraryImport(Library)]
    public static partial void luaL_unref(IntPtr state, int table, int reference);

    [LibraryImport(Library)]
    public static partial int luaL_loadbufferx(IntPtr state, byte* buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, IntPtr mode);

    [LibraryImport(Library)]
    public static partial void luaL_where(IntPtr state, int level);

    [LibraryImport(Library)]
    public static partial void lua_concat(IntPtr state, int n);

    [LibraryImport(Library)]
    public static partial int lua_checkstack(IntPtr state, int n);


    public static void lua_pop(IntPtr state, int n) => lua_settop(state, -n - 1);

    public static int lua_pcall(IntPtr state, int nargs, int nresults, int messageHandler) =>
        lua_pcallk(state, nargs, nresults, messageHandler, IntPtr.Zero, IntPtr.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr state, int index) => lua_type(state, index) <= TypeNil;
}
