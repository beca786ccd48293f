/*
 * Checks that tables and delegates taken from a VM throw ObjectDisposedException once that VM is
 * closed. The test opens and disposes its own LuaEnv, since the order of the two steps is what it
 * is about.
 */
namespace Tarn.Scripting.Tests;

public class ClosedVmTests
{
    public static TheoryData<string, Action<LuaTable>> UsesAfterDispose() => new()
    {
        { "table read", t => t.Get<int>("n") },
        { "table write", t => t.Set("n", 2) },
        { "table length", t => _ = t.Length },
        { "function as delegate", t => t.Get<Action>("f") },
    };

    [Theory]
    [MemberData(nameof(UsesAfterDispose))]
    public void Values_kept_past_the_end_of_their_VM_fail_cleanly(string _, Action<LuaTable> use)
    {
        var env = new LuaEnv();
        env.DoString("T = { n = 1, f = function() end }");
        var table = env.Global.Get<LuaTable>("T");
        // Both delegates are made while the VM is open, so that calling them later tests the call
        // and not the conversion.
        var call = table.Get<Action>("f");
        var withArgument = table.Get<Action<bool>>("f");
        env.Dispose();

        Assert.Throws<ObjectDisposedException>(() => use(table));
        Assert.Throws<ObjectDisposedException>(call);
        Assert.Throws<ObjectDisposedException>(() => withArgument(true));
        // Releasing a table after its VM must not throw, and neither may finalizers, where an
        // unhandled exception would end the process.
        table.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
