using System.Runtime.InteropServices;
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// The memory block of a userdata that holds a struct without references by value: a tag that no other userdata
/// starts with, the value's type, then the value itself. Nothing native refers to such a userdata, so it needs no
/// finaliser, and Lua's collector counts its whole size when it paces itself.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 16)]
internal unsafe struct ValueUserdata
{
    public const ulong ExpectedTag = 0x5441524E_56414C31;

    public ulong Tag;
    public int TypeId;

    /// <summary>Pushes a new userdata for a value of the given type and returns where the value goes.</summary>
    public static void* Create(IntPtr state, InlineValueType type)
    {
        var block = (ValueUserdata*)lua_newuserdatauv(state, (nuint)(sizeof(ValueUserdata) + type.Size), 0);
        block->Tag = ExpectedTag;
        block->TypeId = type.Id;
        return block + 1;
    }

    /// <summary>The value held by the userdata at <paramref name="index"/> and its type id, or null.</summary>
    public static void* Find(IntPtr state, int index, out int typeId)
    {
        typeId = 0;
        if (lua_type(state, index) != TypeUserdata)
            return null;
        var block = (ValueUserdata*)lua_touserdata(state, index);
        if (block == null || block->Tag != ExpectedTag)
            return null;
        typeId = block->TypeId;
        return block + 1;
    }

    /// <summary>The value at <paramref name="index"/> when it is a value userdata of the given type, or null.</summary>
    public static void* Find(IntPtr state, int index, InlineValueType type)
    {
        var value = Find(state, index, out var typeId);
        return typeId == type.Id ? value : null;
    }
}
