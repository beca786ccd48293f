/*
 * Checks how values change form between Lua and C#, in both directions, and what a script sees
 * when a value doesn't fit. The theories send chunks through the Echo methods and other members of
 * Sample and compare either the returned value or the error text. The remaining tests cover string
 * reuse, indexing of native lists, copy semantics of structs, and reads and writes of properties,
 * fields and enums. Integers are expected as long and floating-point numbers as double, whatever
 * the C# type was.
 */
namespace Tarn.Scripting.Tests;

public class ConversionTests : ScriptTest
{
    /// <summary>
    /// Some rows pin rules that are easy to break. A float with an integer value is accepted for an
    /// int, so 3.0 gives 3, and nil becomes false for a bool but null for a string or a nullable
    /// int. A number converts to a string parameter. JoinMap drops the entry whose key is the
    /// integer 1, because its dictionary has string keys. Optional(1) adds the default 10 and gives
    /// 11.
    /// </summary>
    public static TheoryData<string, object?> RoundTrips => new()
    {
        { "return S.EchoInt32(-7)", -7L },
        { "return S.EchoInt32(3.0)", 3L },
        { "return S.EchoInt64(math.maxinteger)", long.MaxValue },
        { "return S.EchoInt64(math.mininteger)", long.MinValue },
        { "return S.EchoByte(0)", 0L },
        { "return S.EchoByte(255)", 255L },
        { "return S.EchoDouble(1.5)", 1.5 },
        { "return S.EchoDouble(2)", 2.0 },
        { "return S.EchoFloat(0.25)", 0.25 },
        { "return S.EchoBoolean(true)", true },
        { "return S.EchoBoolean(nil)", false },
        { "return S.EchoString('grüße, 世界')", "grüße, 世界" },
        { "return S.EchoString(nil)", null },
        { "return S.EchoString(12)", "12" },
        { "return S.EchoString(0.5)", "0.5" },
        { "return S.EchoString(string.rep('x', 1000)):len()", 1000L },
        { "return S.EchoBytes('\\0\\1\\255') == '\\0\\1\\255'", true },
        { "return #S.EchoBytes('a\\0b')", 3L },
        { "return S.EchoColour(2)", 2L },
        { "return S.EchoColour('Green')", 2L },
        { "return C.Green", 2L },
        { "return S.EchoObject(5)", 5L },
        { "return S.EchoObject('text')", "text" },
        { "return S.EchoNullable(nil)", null },
        { "return S.EchoNullable(4)", 4L },
        { "return S.Optional(1)", 11L },
        { "return S.Optional(1, 2)", 3L },
        { "return S.Answer", 42L },
        { "return S.SumArray({1, 2, 3})", 6L },
        { "return S.SumList({4, 5})", 9L },
        { "return S.JoinMap({b = 2, a = 1, [1] = 9})", "a=1,b=2" },
        { "return S.Tagged('t', {b = 2, a = 1})", "t:a=1,b=2" },
        { "return S.CountSamples({S(), S()})", 2L },
        { "return S.EchoPoint(P(1, 2)):Sum()", 3L },
        { "return S.EchoVector(V(1, 2, 3)).Y", 2.0 },
        { "return V(3, 4, 0):Length()", 5.0 },
        { "return P().X", 0L },
        { "return CS.Tarn.Engine.NavMeshHit().hit", false },
        { "return (V(1, 2, 3) + V(1, 1, 1)).Z", 4.0 },
        { "return (V(3, 2, 1) - V(1, 1, 1)).X", 2.0 },
        { "return (V(1, 2, 3) * 2).Y", 4.0 },
        { "return (V(2, 4, 6) / 2).Z", 3.0 },
        { "return (2 * V(1, 2, 3)).X", 2.0 },
        { "return (-V(1, 2, 3)).X", -1.0 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void ValuesCrossBothWays(string chunk, object? expected) => Assert.Equal(expected, RunOne(chunk));

    /// <summary>
    /// Conversion is stricter towards numbers than towards strings: '7' is refused for an int
    /// although 12 is accepted for a string. The value 2^40 // 1 is a float with an integer value,
    /// so it passes the whole-number check and fails on range instead. Calling with a dot puts the
    /// first argument in the place of self, which is why those rows complain about self and suggest
    /// the colon. A failed property write is reported as argument #1 of the property.
    /// </summary>
    public static TheoryData<string, string> WrongTypes => new()
    {
        { "S.EchoInt32('7')", "bad argument #1 to 'Tarn.Scripting.Tests.Sample.EchoInt32' (integer expected, got string)" },
        { "S.EchoInt32(1.5)", "bad argument #1 to 'Tarn.Scripting.Tests.Sample.EchoInt32' (number with an integer value expected, got number)" },
        { "S.EchoInt32(2^40 // 1)", "out of range" },
        { "S.EchoInt64('7')", "(integer expected, got string)" },
        { "S.EchoByte(256)", "number 256 out of range for Byte" },
        { "S.EchoDouble({})", "(number expected, got table)" },
        { "S.EchoDouble('1.5')", "(number expected, got string)" },
        { "S.EchoBoolean(1)", "(boolean expected, got integer)" },
        { "S.EchoString(true)", "(string expected, got boolean)" },
        { "S.EchoColour('Blue')", "(Colour (integer or name) expected, got string)" },
        { "S.EchoPoint(S())", "(Tarn.Scripting.Tests.Point expected, got Tarn.Scripting.Tests.Sample)" },
        { "S.EchoPoint(V(1, 2, 3))", "(Tarn.Scripting.Tests.Point expected, got System.Numerics.Vector3)" },
        { "S.SumArray({1, 'x'})", "bad argument #1 to 'Tarn.Scripting.Tests.Sample.SumArray' (table element: integer expected, got string)" },
        { "S.Optional()", "bad argument #1 to 'Tarn.Scripting.Tests.Sample.Optional' (integer expected, got nil)" },
        { "S(1).Accumulate(2)", "self: Tarn.Scripting.Tests.Sample expected, got integer (call methods with ':')" },
        { "P(1, 2).Sum(5)", "self: Tarn.Scripting.Tests.Point expected, got integer" },
        { "CS.Tarn.Scripting.Tests.Labelled('a', 1).Increment(S())", "self: Tarn.Scripting.Tests.Labelled expected, got Tarn.Scripting.Tests.Sample" },
        { "S().Total = 'x'", "bad argument #1 to 'Tarn.Scripting.Tests.Sample.Total' (integer expected, got string)" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void AWrongTypeNamesTheMemberAndTheExpectedType(string chunk, string expected) =>
        Assert.Contains(expected, ErrorOf(chunk));

    [Fact]
    public void AStringPassedAgainIsNotMadeAgainAndAnotherTextNeverComesBackInItsPlace()
    {
        // Thousands of distinct texts, collected as they go, so that slots and addresses pass to other strings.
        const string distinct = "for i = 1, 20000 do local t = 'k' .. i if S.EchoString(t) ~= t or S.JoinMap({[t] = 1}) ~= t .. '=1' then return t end " +
                                "if i % 1000 == 0 then collectgarbage() end end return 'all equal'";
        // The chunk returns the first text that came back changed, so a failing assertion shows
        // which string was mixed up. Each text goes through both a string parameter and a
        // dictionary key, which covers two ways into the conversion.
        Assert.Equal("all equal", RunOne(distinct));
        // A few thousand texts made again and again, some the start of others, so a shorter text may take the address
        // a longer one had.
        const string prefixes = "for i = 1, 50000 do local t = 'k' .. (i % 3000) .. string.rep('x', i % 7) if S.EchoString(t) ~= t then return t end " +
                                "if i % 97 == 0 then collectgarbage() end end return 'all equal'";
        // The number cycles through 3000 values and the padding through 7 lengths, so texts recur
        // while others share a beginning, such as k1 and k12. Collecting every 97 rounds frees
        // strings between uses.
        Assert.Equal("all equal", RunOne(prefixes));

        // The counter covers the current thread, so work on other threads doesn't disturb it. The
        // limit of 65,536 bytes over 10,000 calls is under 7 bytes a call, less than any string
        // object needs, so making the string anew on each call would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run("for i = 1, 10000 do S.EchoString('ui/panel/close_button') end");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 64 * 1024, $"passing one text 10,000 times allocated {allocated} bytes");
    }

    [Fact]
    public void NativeListsAreIndexedFromZero()
    {
        // The write n[1] = 5 replaces the second element of the array 10, 20, 30, so n[0] still
        // reads 10. The length operator gives the number of elements, which makes the last valid
        // index #n - 1 and not #n as in a Lua table.
        var results = Run("local C = CS.Tarn.Scripting.Tests.Collections; local n = C.Numbers(); n[1] = 5; local names = C.Names(); " +
                          "return #n, n[0], n[1], #names, names[1]");
        Assert.Equal(new object?[] { 3L, 10L, 5L, 2L, "b" }, results);
        // Numbers has three elements, so 3 is the first index past the end; reading there raises
        // an error where a Lua table would give nil.
        Assert.Contains("index 3 out of range for a list of 3", ErrorOf("local n = CS.Tarn.Scripting.Tests.Collections.Numbers(); return n[3]"));
        Assert.Contains("bad element (integer expected, got string)", ErrorOf("CS.Tarn.Scripting.Tests.Collections.Numbers()[0] = 'x'"));
    }

    // Point lives inside its userdata, Labelled (it holds a string) as a box in the object table: both are copies.
    public static TheoryData<string, object?[]> StructCopies => new()
    {
        { "local s = S(); local p = s.Position; p.X = 5; local q = P(5, 0); return s.Position.X, p.X, p == q, rawequal(p, q)", [0L, 5L, true, false] },
        { "local p = P(1, 2); local q = S.EchoPoint(p); p:Offset(3); return p.X, p.Y, q.X, p:Sum()", [4L, 5L, 1L, 9L] },
        { "local L = CS.Tarn.Scripting.Tests.Labelled; local a = L('a', 1); local b = S.EchoLabelled(a); a:Increment(); a.Label = 'z'; " +
          "return a.Count, a.Label, b.Count, b.Label, b == L('a', 1)", [2L, "z", 1L, "a", true] },
        { "return S.EchoObject(P(1, 2)).Y, tostring(S.EchoVector(V(1, 2, 3))):find('Vector3') ~= nil, S.Pick(P(0, 0))", [2L, true, "Point"] },
        { "local L = CS.Tarn.Scripting.Tests.Labelled; return P(1, 2) == P(2, 1), P(1, 2) == P(1, 2), L('a', 1) == L('a', 2), P(0, 0) == V(0, 0, 0)", [false, true, false, false] },
    };

    /// <summary>
    /// Reading s.Position yields a copy, so p.X = 5 leaves the sample's own X at 0. Equality
    /// compares type and contents, so p == q holds while rawequal does not, and a Point never
    /// equals a Vector3. A method called on a struct changes the copy the script holds: P(1, 2)
    /// after Offset(3) reads 4 and 5 with sum 9, while the q echoed earlier keeps X at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(StructCopies))]
    public void StructsCrossByValue(string chunk, object?[] expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void PropertiesFieldsAndEnumsReadAndWrite()
    {
        // The setter of WriteOnly stores into Total, so the later assignment of 4 replaces the 9
        // and s.Total reads 4. Reading WriteOnly itself gives nil rather than an error, as it has
        // no getter.
        var results = Run("local s = S(1); s.Total = 9; s.Name = 'n'; s.Colour = C.Green; s.Position = P(1, 2); s.WriteOnly = 4; S.Counter = 3; " +
                          "return s.Total, s.Name, s.Colour, s.Position.Y, s.WriteOnly, S.Counter");
        Assert.Equal(new object?[] { 4L, "n", 2L, 2L, null, 3L }, results);
    }
}
