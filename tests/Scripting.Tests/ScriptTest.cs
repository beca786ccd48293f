namespace Tarn.Scripting.Tests;

/// <summary>A fresh VM per test, with the sample types bound to short local names in every chunk.</summary>
public abstract class ScriptTest : IDisposable
{
    private const string Prelude =
        "local S, P, V, C = CS.Tarn.Scripting.Tests.Sample, CS.Tarn.Scripting.Tests.Point, CS.System.Numerics.Vector3, CS.Tarn.Scripting.Tests.Colour; ";

    protected ScriptTest() => Env = new LuaEnv();

    protected LuaEnv Env { get; }

    protected object?[] Run(string chunk) => Env.DoString(Prelude + chunk);

    protected object? RunOne(string chunk) => Run(chunk)[0];

    /// <summary>The message of the Lua error a chunk raises, caught by pcall inside Lua.</summary>
    protected string ErrorOf(string chunk)
    {
        var results = Run($"local ok, message = pcall(function() {chunk} end) return ok, message");
        Assert.False((bool)results[0]!, $"expected the chunk to fail: {chunk}");
        return (string)results[1]!;
    }

    public void Dispose()
    {
        Env.Dispose();
        GC.SuppressFinalize(this);
    }
}
