using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// A Lua value that native code holds on to, kept alive by a reference in the Lua registry. Dispose (or the
/// finalizer) only queues the reference; the VM drops it on its next Tick, on its own thread.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _released;

    private protected LuaReference(LuaRuntime environment, int reference)
    {
        Environment = environment;
        Reference = reference;
    }

    ~LuaReference() => Release();

    internal LuaRuntime Environment { get; }
    internal int Reference { get; }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    internal void Push(IntPtr state)
    {
        if (Volatile.Read(ref _released) != 0)
            throw new ObjectDisposedException(GetType().Name);
        Environment.ThrowIfDisposed();
        lua_rawgeti(state, RegistryIndex, Reference);
    }

    private void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
            Environment.QueueRelease(Reference);
    }
}
