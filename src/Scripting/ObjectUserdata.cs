using System.Runtime.InteropServices;
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// The memory block of a userdata that stands for a native object: a tag that no other userdata starts with (it is
/// not a canonical address, so a foreign userdata that starts with a pointer never matches) and the object's handle.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct ObjectUserdata
{
    public const ulong ExpectedTag = 0x5441524E_4C554131;

    public ulong Tag;
    public int EnvironmentId;
    public int Handle;

    public static ObjectUserdata* Create(IntPtr state, int environmentId, int handle)
    {
        var block = (ObjectUserdata*)lua_newuserdatauv(state, (nuint)sizeof(ObjectUserdata), 0);
        block->Tag = ExpectedTag;
        block->EnvironmentId = environmentId;
        block->Handle = handle;
        return block;
    }

    /// <summary>The handle of the object userdata at <paramref name="index"/> made by the given VM, or 0.</summary>
    public static int HandleOf(IntPtr state, int index, int environmentId)
    {
        if (lua_type(state, index) != TypeUserdata)
            return 0;
        var block = (ObjectUserdata*)lua_touserdata(state, index);
        if (block == null || block->Tag != ExpectedTag || block->EnvironmentId != environmentId)
            return 0;
        return block->Handle;
    }
}
