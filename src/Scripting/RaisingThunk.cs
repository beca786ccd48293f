using System.Runtime.InteropServices;

namespace Tarn.Scripting;

/// <summary>
/// A few bytes of native code in front of a managed entry point: it calls the entry point and, when that returns a
/// negative count, jumps to <c>lua_error</c> with the message the entry point left on top of the stack. The managed
/// frame has returned by then, so the longjmp crosses no managed frame (see LuaNative), and a bound member can be a
/// bare C function with no Lua function around it to raise its failures. Only x64 Linux gets one; elsewhere the
/// thunk is null and the binding keeps its Lua wrappers.
/// </summary>
internal static unsafe class RaisingThunk
{
    private const int ThunkSize = 64;
    private const int PageSize = 4096;
    private const int ProtectRead = 1, ProtectWrite = 2, ProtectExecute = 4;
    private const int MapPrivate = 2, MapAnonymous = 0x20;

    /// <summary>The raising C function of <see cref="EntryPoints.InvokeMember"/>, or null on other platforms.</summary>
    public static readonly delegate* unmanaged<IntPtr, int> InvokeMember;

    /// <summary>The raising C function of <see cref="EntryPoints.IndexInstance"/>, or null on other platforms.</summary>
    public static readonly delegate* unmanaged<IntPtr, int> IndexInstance;

    static RaisingThunk()
    {
        // Written once and then only executable, so no thread ever runs code on a page that is being written.
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux())
            return;
        var main = NativeLibrary.GetMainProgramHandle();
        if (!NativeLibrary.TryGetExport(main, "mmap", out var mmap) || !NativeLibrary.TryGetExport(main, "mprotect", out var mprotect))
            return;
        var page = ((delegate* unmanaged<nint, nuint, int, int, int, nint, nint>)mmap)(0, PageSize, ProtectRead | ProtectWrite, MapPrivate | MapAnonymous, -1, 0);
        if (page == -1 || page == 0)
            return;
        var raise = NativeLibrary.GetExport(NativeLibrary.Load("lua54", typeof(RaisingThunk).Assembly, null), "lua_error");
        Emit((byte*)page, (nint)(delegate* unmanaged<IntPtr, int>)&EntryPoints.InvokeMember, raise);
        Emit((byte*)page + ThunkSize, (nint)(delegate* unmanaged<IntPtr, int>)&EntryPoints.IndexInstance, raise);
        if (((delegate* unmanaged<nint, nuint, int, int>)mprotect)(page, PageSize, ProtectRead | ProtectExecute) != 0)
            return;
        InvokeMember = (delegate* unmanaged<IntPtr, int>)page;
        IndexInstance = (delegate* unmanaged<IntPtr, int>)(page + ThunkSize);
    }

    // push rbx; mov rbx, rdi; mov rax, entry; call rax; test eax, eax; js fail; pop rbx; ret;
    // fail: mov rdi, rbx; pop rbx; mov rax, lua_error; jmp rax
    private static void Emit(byte* code, nint entry, nint raise)
    {
        ReadOnlySpan<byte> head = [0x53, 0x48, 0x89, 0xFB, 0x48, 0xB8];
        ReadOnlySpan<byte> middle = [0xFF, 0xD0, 0x85, 0xC0, 0x78, 0x02, 0x5B, 0xC3, 0x48, 0x89, 0xDF, 0x5B, 0x48, 0xB8];
        ReadOnlySpan<byte> tail = [0xFF, 0xE0];
        var span = new Span<byte>(code, ThunkSize);
        head.CopyTo(span);
        var at = head.Length;
        BitConverter.TryWriteBytes(span[at..], (long)entry);
        at += 8;
        middle.CopyTo(span[at..]);
        at += middle.Length;
        BitConverter.TryWriteBytes(span[at..], (long)raise);
        at += 8;
        tail.CopyTo(span[at..]);
    }
}
