/*
 * Opens a VM and checks a static call, a constructor, a method and object identity in one chunk.
 */
namespace Tarn.Scripting.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var env = new LuaEnv();
        var results = env.DoString("local S = CS.Tarn.Scripting.Tests.Sample; local s = S(3); s:Accumulate(4); return S.Add(1, 2), s.Total, s:Self() == s");
        Assert.Equal(new object?[] { 3L, 7L, true }, results);
    }
}
