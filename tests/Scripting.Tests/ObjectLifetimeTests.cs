/*
 * Checks how long native objects and struct copies live while Lua holds them, and that they are
 * let go afterwards. A class instance handed to Lua stays counted in Env.LiveObjectCount until Lua
 * has collected its userdata and Env.Tick has then run; Tick returns how many it released. The
 * tests drive Lua's collector and the .NET one explicitly, in that order, and the longer ones put
 * limits on memory during millions of struct crossings.
 */
using System.Runtime.CompilerServices;

namespace Tarn.Scripting.Tests;

public class ObjectLifetimeTests : ScriptTest
{
    /// <summary>
    /// rawequal ignores any equality metamethod, so true proves that both names hold the same
    /// userdata. Two new samples must differ, which rules out a comparison that holds for
    /// everything.
    /// </summary>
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
        // Lua's collection alone doesn't release the object: the entry is still counted here, and
        // the Tick that follows is what removes it.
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
        // At this point the old userdata is dead but its release is still pending, while the same
        // object has a new userdata. Tick must not let the old release remove the entry the new
        // one uses, or held.Total would fail.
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
        // The allocation limit of 1,048,576 bytes over 2,000,000 rounds is about half a byte a
        // round, so boxing even one struct per round would fail. Lua's heap is sampled every
        // 50,000 rounds, and Tick is never called, so the memory has to stay bounded by Lua's own
        // collection.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        var peakKilobytes = (double)RunOne(loop)!;

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(peakKilobytes < 4096, $"Lua's heap peaked at {peakKilobytes:F0} KB");
        Assert.True(allocated < 1 << 20, $"the reads allocated {allocated} managed bytes");
        Assert.Equal(1, Env.LiveObjectCount); // the sample itself
    }

    [Fact]
    public void BoxedStructsMadeAndReleasedAgainAndAgainKeepTheObjectTableBounded()
    {
        Run("held = CS.Tarn.Scripting.Tests.Labelled('a', 1)");
        // Taken after held exists and after a full collection, so neither the kept struct nor
        // garbage from the set-up counts as growth.
        var before = GC.GetTotalMemory(forceFullCollection: true);

        // Each round holds ten thousand copies at once, so the table grows well past its first size before they go.
        for (var round = 0; round < 100; round++)
        {
            Run("local copies = {} for i = 1, 10000 do copies[i] = S.EchoLabelled(held) end " +
                "for i = 1, 10000 do if copies[i].Count ~= 1 then error('copy ' .. i .. ' lost its value') end end " +
                "copies = nil collectgarbage('collect')");
            Env.Tick();
        }

        var grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        // 100 rounds of 10,000 copies make a million; 4 << 20 is 4,194,304 bytes, about 4 per
        // copy, so boxes or table slots that were not reused would exceed it.
        Assert.True(grown < 4 << 20, $"a million struct copies made and released left {grown} more managed bytes live");
        Assert.Equal(1, Env.LiveObjectCount);
    }

    [Fact]
    public void AStructHoldingAReferenceKeepsItAliveWhileLuaHoldsTheStruct()
    {
        // Texts longer than the string cache keeps, so only the structs refer to them.
        Run("held = {} for i = 1, 1000 do held[i] = CS.Tarn.Scripting.Tests.Labelled(string.rep('label ', 10) .. i, i) end");
        for (var i = 0; i < 3; i++)
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Fills memory the collections may have freed with other strings, so a label that wasn't
        // kept alive would be likely to read as something else.
        _ = Enumerable.Range(0, 10000).Select(i => new string('x', i % 100)).ToList();

        // Returns the index of the first label that changed, or 0 when all are intact; indices
        // start at 1, so 0 can't be mistaken for one.
        Assert.Equal(0L, RunOne("for i = 1, 1000 do if held[i].Label ~= string.rep('label ', 10) .. i then return i end end return 0"));
    }

    [Fact]
    public void StructsOfManyTypesEachComeBackAsThemselves()
    {
        // More struct types than the first table of inline types holds.
        Type[] parts = [typeof(byte), typeof(short), typeof(int), typeof(long), typeof(float), typeof(double), typeof(char), typeof(ushort), typeof(uint)];
        // Nine types paired with each other give 81 distinct struct types. They all hold 7 and 9,
        // so the values differ in type alone and a mix-up of types can't hide behind equal
        // contents.
        var values = parts.SelectMany(first => parts.Select(second => Activator.CreateInstance(
            typeof(ValueTuple<,>).MakeGenericType(first, second), Convert.ChangeType(7, first), Convert.ChangeType(9, second))!)).ToList();

        for (var i = 0; i < values.Count; i++)
            Env.Global.Set($"value{i}", values[i]);

        // Reading starts after all values are set, so types met late must not have disturbed those
        // registered early.
        for (var i = 0; i < values.Count; i++)
            Assert.Equal(values[i], Env.Global.Get<object>($"value{i}"));
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still refers to the sample
    /// when the collector runs; inlined, it could keep the object alive and fail the weak reference
    /// check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference<Sample> PushAndForget()
    {
        var sample = new Sample();
        Env.Global.Set("held", sample);
        return new WeakReference<Sample>(sample);
    }
}
