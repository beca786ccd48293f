using System.Runtime.InteropServices;
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// A few bytes of native code in front of a managed entry point: it calls the entry point and, when that returns a
/// negative count, jumps to <c>lua_error</c> with the message the entry point left on top of the stack. The managed
/// frame has returned by then, so the longjmp crosses no managed frame (see LuaNative), and a bound member can be a
/// bare C function with no Lua function around it to raise its failures. Only x64 Linux gets them; elsewhere they
/// are null and the binding keeps its Lua wrappers.
/// </summary>
internal static unsafe class RaisingThunk
{
    private const int ThunkSize = 128;
    private const int PageSize = 4096;
    private const int ProtectRead = 1, ProtectWrite = 2, ProtectExecute = 4;
    private const int MapPrivate = 2, MapAnonymous = 0x20;

    /// <summary>The raising C function of <see cref="EntryPoints.InvokeMember"/>, or null on other platforms.</summary>
    public static readonly delegate* unmanaged<IntPtr, int> InvokeMember;

    /// <summary>
    /// The __index of instances with data members, one lookup in the methods table (the closure's second upvalue):
    /// a method found there is returned without entering managed code, a getter (held there as a light userdata, see
    /// <see cref="TypeBinding"/>) goes straight to the raising C function of
    /// <see cref="EntryPoints.GetInstance"/>, and only a name not found goes on to that of
    /// <see cref="EntryPoints.IndexInstance"/>. Null on other platforms.
    /// </summary>
    public static readonly delegate* unmanaged<IntPtr, int> IndexInstance;

    /// <summary>
    /// Set by the environment variable TARN_PORTABLE_BINDING=1, so that CI runs the binding's tests once more on the
    /// path that every other platform takes.
    /// </summary>
    private static bool PortableOnly => Environment.GetEnvironmentVariable("TARN_PORTABLE_BINDING") == "1";

    static RaisingThunk()
    {
        // Written once and then only executable, so no thread ever runs code on a page that is being written.
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux() || PortableOnly)
            return;
        var main = NativeLibrary.GetMainProgramHandle();
        if (!NativeLibrary.TryGetExport(main, "mmap", out var mmap) || !NativeLibrary.TryGetExport(main, "mprotect", out var mprotect))
            return;
        var page = ((delegate* unmanaged<nint, nuint, int, int, int, nint, nint>)mmap)(0, PageSize, ProtectRead | ProtectWrite, MapPrivate | MapAnonymous, -1, 0);
        if (page == -1 || page == 0)
            return;
        var lua = NativeLibrary.Load("lua54", typeof(RaisingThunk).Assembly, null);
        var raise = NativeLibrary.GetExport(lua, "lua_error");
        var code = (byte*)page;
        EmitRaising(new Span<byte>(code, ThunkSize), (nint)(delegate* unmanaged<IntPtr, int>)&EntryPoints.InvokeMember, raise);
        EmitRaising(new Span<byte>(code + ThunkSize, ThunkSize), (nint)(delegate* unmanaged<IntPtr, int>)&EntryPoints.IndexInstance, raise);
        EmitRaising(new Span<byte>(code + 2 * ThunkSize, ThunkSize), (nint)(delegate* unmanaged<IntPtr, int>)&EntryPoints.GetInstance, raise);
        EmitMemberLookup(new Span<byte>(code + 3 * ThunkSize, ThunkSize), lua, (nint)(code + 2 * ThunkSize), (nint)(code + ThunkSize));
        if (((delegate* unmanaged<nint, nuint, int, int>)mprotect)(page, PageSize, ProtectRead | ProtectExecute) != 0)
            return;
        InvokeMember = (delegate* unmanaged<IntPtr, int>)code;
        IndexInstance = (delegate* unmanaged<IntPtr, int>)(code + 3 * ThunkSize);
    }

    // push rbx; mov rbx, rdi; mov rax, entry; call rax; test eax, eax; js fail; pop rbx; ret;
    // fail: mov rdi, rbx; pop rbx; mov rax, lua_error; jmp rax
    private static void EmitRaising(Span<byte> code, nint entry, nint raise)
    {
        var at = Put(code, 0, [0x53, 0x48, 0x89, 0xFB, 0x48, 0xB8]);
        at = PutAddress(code, at, entry);
        at = Put(code, at, [0xFF, 0xD0, 0x85, 0xC0, 0x78, 0x02, 0x5B, 0xC3, 0x48, 0x89, 0xDF, 0x5B, 0x48, 0xB8]);
        at = PutAddress(code, at, raise);
        Put(code, at, [0xFF, 0xE0]);
    }

    // push rbx; mov rbx, rdi; lua_pushvalue(L, 2); type = lua_rawget(L, upvalue 2); mov rdi, rbx; pop rbx;
    // if (type == light userdata) jmp getter; if (type == nil) jmp miss; return 1 (the value found is on top)
    private static void EmitMemberLookup(Span<byte> code, nint lua, nint getter, nint miss)
    {
        var at = Put(code, 0, [0x53, 0x48, 0x89, 0xFB]);
        at = PutCall(code, at, 2, NativeLibrary.GetExport(lua, "lua_pushvalue"));
        at = Put(code, at, [0x48, 0x89, 0xDF]);
        at = PutCall(code, at, UpvalueIndex(2), NativeLibrary.GetExport(lua, "lua_rawget"));
        at = Put(code, at, [0x48, 0x89, 0xDF, 0x5B, 0x83, 0xF8, TypeLightUserdata, 0x74, 0x0A, 0x85, 0xC0, 0x74, 0x12, 0xB8, 0x01, 0x00, 0x00, 0x00, 0xC3]);
        at = PutJump(code, at, getter);
        PutJump(code, at, miss);
    }

    // mov rax, target; jmp rax
    private static int PutJump(Span<byte> code, int at, nint target)
    {
        at = Put(code, at, [0x48, 0xB8]);
        at = PutAddress(code, at, target);
        return Put(code, at, [0xFF, 0xE0]);
    }

    // mov esi, argument; mov rax, function; call rax (the state is already in rdi)
    private static int PutCall(Span<byte> code, int at, int argument, nint function)
    {
        code[at++] = 0xBE;
        BitConverter.TryWriteBytes(code[at..], argument);
        at = Put(code, at + 4, [0x48, 0xB8]);
        at = PutAddress(code, at, function);
        return Put(code, at, [0xFF, 0xD0]);
    }

    private static int Put(Span<byte> code, int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(code[at..]);
        return at + bytes.Length;
    }

    private static int PutAddress(Span<byte> code, int at, nint address)
    {
        BitConverter.TryWriteBytes(code[at..], (long)address);
        return at + 8;
    }
}
