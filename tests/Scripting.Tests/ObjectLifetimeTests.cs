using System.Runtime.CompilerServices;

namespace Tarn.Scripting.Tests;

public class ObjectLifetimeTests : ScriptTest
{
    [Fact]
    public void ALiveObjectHasOneUserdata()
    {
        var sample = new Sample();
        Env.Global.Set("a", sample);
        Env.Global.Set("b", sample);
        var results = Run("return rawequal(a, b), rawequal(a:Self(), a), rawequal(S(), S())");
        Assert.Equal(new object?[] { true, true, false }, results);
        Assert.Same(sample, Env.Global.Get<Sample>("a"));
    }

    [Fact]
    public void TickReleasesObjectsWhoseUserdataWasCollected()
    {
        var weak = PushAndForget();
        Run("held = nil; collectgarbage('collect'); collectgarbage('collect')");
        Assert.Equal(1, Env.LiveObjectCount);

        Assert.Equal(1, Env.Tick());

        Assert.Equal(0, Env.LiveObjectCount);
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _), "the native object should be collectable once Lua let go of it");
    }

    [Fact]
    public void AnObjectPushedAgainAfterItsUserdataDiedIsNotReleasedByTheOldOne()
    {
        var sample = new Sample(5);
        Env.Global.Set("held", sample);
        Run("held = nil; collectgarbage('collect')");
        Env.Global.Set("held", sample);
        Env.Tick();
        Assert.Equal(5L, RunOne("return held.Total"));
        Assert.Equal(1, Env.LiveObjectCount);
    }

    [Fact]
    public void StructCopiesAreReleasedToo()
    {
        Run("for i = 1, 100 do local p = P(i, i) end collectgarbage('collect')");
        Env.Tick();
        Assert.Equal(0, Env.LiveObjectCount);
    }

    [Fact]
    public void ReadingStructsMillionsOfTimesKeepsMemoryBoundedWithoutTicks()
    {
        const string loop = "local s, peak = S(), 0 " +
                            "for i = 1, 2000000 do local p, v = s.Position, S.EchoVector(V(i, 0, 0)) " +
                            "if i % 50000 == 0 then peak = math.max(peak, collectgarbage('count')) end end return peak";
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        var peakKilobytes = (double)RunOne(loop)!;

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(peakKilobytes < 4096, $"Lua's heap peaked at {peakKilobytes:F0} KB");
        Assert.True(allocated < 1 << 20, $"the reads allocated {allocated} managed bytes");
        Assert.Equal(1, Env.LiveObjectCount); // the sample itself
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference<Sample> PushAndForget()
    {
        var sample = new Sample();
        Env.Global.Set("held", sample);
        return new WeakReference<Sample>(sample);
    }
}
