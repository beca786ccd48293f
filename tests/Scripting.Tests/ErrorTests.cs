/*
 * Checks what happens when a script misuses a member or native code throws: the error a script can
 * catch, the LuaScriptException the host gets, and the state of the Lua state afterwards. ErrorOf
 * supplies the message for short chunks, while tests that care about line numbers, the traceback
 * or the inner exception call Env.DoString with a chunk name. Later tests also pin how many values
 * a call returns, how a throwing ToString is shown and how a syntax error is reported.
 */
namespace Tarn.Scripting.Tests;

public class ErrorTests : ScriptTest
{
    [Fact]
    public void ANativeExceptionBecomesALuaErrorWithItsMessage() =>
        Assert.EndsWith("Tarn.Scripting.Tests.Sample.Throw: boom", ErrorOf("S.Throw('boom')"));

    [Fact]
    public void ANativeExceptionReachesTheHostWithTheLuaTracebackAndTheOriginalException()
    {
        var error = Assert.Throws<LuaScriptException>(() => Env.DoString("local S = CS.Tarn.Scripting.Tests.Sample\nS.Throw('deep')", "thrower"));

        Assert.Contains("[string \"thrower\"]:2: Tarn.Scripting.Tests.Sample.Throw: deep", error.Message);
        Assert.Contains("stack traceback", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    /// <summary>
    /// Two kinds of failure are mixed: Throw fails inside the native method, EchoInt32('x') fails
    /// while its argument is converted. The coroutine adds an error raised on a Lua thread other
    /// than the main one.
    /// </summary>
    [Fact]
    public void ErrorsCaughtInsideLuaLeaveTheProcessAndLaterCallsSound()
    {
        // Each caught error is followed by native calls that throw, allocate and collect: a binding that unwound
        // Lua's stack through managed frames would abort the process here.
        var results = Run(
            "local failures = 0 " +
            "for i = 1, 500 do " +
            "  if not pcall(S.Throw, 'x') then failures = failures + 1 end " +
            "  if not pcall(S.EchoInt32, 'x') then failures = failures + 1 end " +
            "  S.Add(i, i) " +
            "end " +
            "local co = coroutine.create(function() S.Throw('in coroutine') end) " +
            "local ok, message = coroutine.resume(co) " +
            "return failures, S.CollectAndCount() > 0, ok, message");

        // 500 rounds with two caught failures each give 1000; a smaller number means that a bad
        // call went through without an error.
        Assert.Equal(1000L, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(false, results[2]);
        Assert.Contains("in coroutine", (string)results[3]!);
    }

    /// <summary>
    /// Reading an absent member gives nil, so S.Missing() fails with Lua's own message about
    /// calling nil, whereas writing an absent or constant member is refused by the binding at once.
    /// </summary>
    public static TheoryData<string, string> ScriptErrors => new()
    {
        { "S().Nope = 1", "cannot set 'Nope' on Tarn.Scripting.Tests.Sample: no script-visible writable field or property" },
        { "S.Answer = 1", "cannot set 'Answer' on Tarn.Scripting.Tests.Sample" },
        { "S.Missing()", "attempt to call a nil value (field 'Missing')" },
        { "typeof(1)", "bad argument #1 to 'typeof' (class table of CS expected, got integer)" },
        { "return S().Broken", "Tarn.Scripting.Tests.Sample.Broken: broken getter" },
    };

    [Theory]
    [MemberData(nameof(ScriptErrors))]
    public void MisuseRaisesAClearLuaError(string chunk, string expected) => Assert.Contains(expected, ErrorOf(chunk));

    /// <summary>
    /// Each line runs with S and an instance s already set up. The row with pcall first swallows
    /// one failure of the getter and then fails again outside it, so the position must still be
    /// right after an earlier caught error. A wrong self carries no argument number, as it isn't
    /// one of the declared parameters.
    /// </summary>
    public static TheoryData<string, string> PositionedErrors => new()
    {
        { "s:Accumulate('x')", "bad argument #1 to 'Tarn.Scripting.Tests.Sample.Accumulate' (integer expected, got string)" },
        { "s:Accumulate()", "bad argument #1 to 'Tarn.Scripting.Tests.Sample.Accumulate' (integer expected, got nil)" },
        { "s.Accumulate(1)", "bad argument to 'Tarn.Scripting.Tests.Sample.Accumulate' (self: Tarn.Scripting.Tests.Sample expected, got integer (call methods with ':'))" },
        { "local v = s.Broken", "Tarn.Scripting.Tests.Sample.Broken: broken getter" },
        { "pcall(function() return s.Broken end) local v = s.Broken", "Tarn.Scripting.Tests.Sample.Broken: broken getter" },
        { "S.EchoInt32({})", "bad argument #1 to 'Tarn.Scripting.Tests.Sample.EchoInt32' (integer expected, got table)" },
        { "S('x')", "bad argument to 'Tarn.Scripting.Tests.Sample' (no overload takes (string))" },
    };

    [Theory]
    [MemberData(nameof(PositionedErrors))]
    public void AFailedMemberNamesTheScriptLineThatCalledIt(string line, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => Env.DoString($"local S = CS.Tarn.Scripting.Tests.Sample local s = S()\n{line}", "caller"));

        Assert.StartsWith($"[string \"caller\"]:2: {expected}\n", error.Message);
    }

    /// <summary>
    /// select('#') counts results, nils included: Swap gives 2, the void Increment gives 0, and
    /// EchoInt32 gives 1 although it was passed a surplus argument. An explicit nil for an optional
    /// parameter takes the default, so Optional(-3, nil) is -3 + 10 = 7.
    /// </summary>
    [Fact]
    public void AMemberTakesItsOwnArgumentCountAndReturnsItsOwnResultCount() =>
        Assert.Equal(new object?[] { 2L, 0L, 1L, 7L }, Run(
            "local labelled = CS.Tarn.Scripting.Tests.Labelled('a', 1) " +
            "return select('#', S.Swap(1, 2)), select('#', labelled:Increment()), " +
            "select('#', S.EchoInt32(1, 2)), S.Optional(-3, nil)"));

    // An overload returns as many values as the widest of its group, as the Lua wrapper of a group of up to three
    // results does on the portable path; a wider group returns each call's own.
    public static TheoryData<string, object?[]> OverloadResults => new()
    {
        { "return S.Measure(1)", [1L, null, null] },
        { "return S.Measure(2, 3)", [2L, 5L, 6L] },
        { "return S.MeasureAll(1)", [1L] },
        { "return S.MeasureAll(5, 3)", [5L, 8L, 2L, 15L] },
    };

    /// <summary>
    /// Comparing the whole result array makes trailing nils count. Measure(1) has one value of its
    /// own and is padded to the three of its widest overload, while MeasureAll, whose widest
    /// overload returns four, gives just 1 for a single argument.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverloadResults))]
    public void AnOverloadReturnsTheResultCountOfItsGroup(string chunk, object?[] expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// ToString of Sample throws, so tostring must turn the exception into a text with its type
    /// name instead of raising an error.
    /// </summary>
    [Fact]
    public void AThrowingToStringStillGivesText() =>
        Assert.Equal("userdata (NotSupportedException in ToString)", RunOne("return tostring(S())"));

    [Fact]
    public void ASyntaxErrorNamesTheChunk()
    {
        var error = Assert.Throws<LuaScriptException>(() => Env.DoString("return +", "broken"));
        Assert.Contains("[string \"broken\"]:1:", error.Message);
    }

    [Fact]
    public void TheVmGoesOnAfterAFailedChunk()
    {
        // Both chunks run on the same Env, so the second shows that an uncaught error leaves
        // nothing behind that spoils the next call or its results.
        Assert.Throws<LuaScriptException>(() => Env.DoString("error('first')"));
        Assert.Equal(new object?[] { 2L }, Env.DoString("return 1 + 1"));
    }
}
