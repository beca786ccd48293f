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
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_absindex(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int index, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int index, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr pointer);

    // Stack calls that may allocate (and so run the collector and its finalizers) keep the GC transition.
    [LibraryImport(Library)]
    public static partial void* lua_tolstring(IntPtr L, int index, out nuint length);

    [LibraryImport(Library)]
    public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint length);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);

    [LibraryImport(Library)]
    public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int userValues);

    [LibraryImport(Library)]
    public static partial int lua_setmetatable(IntPtr L, int index);

    [LibraryImport(Library)]
    public static partial void lua_rawseti(IntPtr L, int index, long n);

    [LibraryImport(Library)]
    public static partial int lua_rawget(IntPtr L, int index);

    [LibraryImport(Library)]
    public static partial void lua_rawset(IntPtr L, int index);

    [LibraryImport(Library)]
    public static partial void lua_createtable(IntPtr L, int arrayCount, int recordCount);

    [LibraryImport(Library)]
    public static partial int lua_next(IntPtr L, int index);

    [LibraryImport(Library)]
    public static partial void lua_setfield(IntPtr L, int index, [MarshalAs(UnmanagedType.LPUTF8Str)] string key);

    [LibraryImport(Library)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int messageHandler, IntPtr context, IntPtr continuation);

    [LibraryImport(Library)]
    public static partial int luaL_ref(IntPtr L, int table);

    [LibraryImport(Library)]
    public static partial void luaL_unref(IntPtr L, int table, int reference);

    [LibraryImport(Library)]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, IntPtr mode);

    [LibraryImport(Library)]
    public static partial int lua_checkstack(IntPtr L, int n);


    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static int lua_pcall(IntPtr L, int nargs, int nresults, int messageHandler) =>
        lua_pcallk(L, nargs, nresults, messageHandler, IntPtr.Zero, IntPtr.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr L, int index) => lua_type(L, index) <= TypeNil;
}
