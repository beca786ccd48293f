/*
 * Checks how a Lua call is bound to a C# member: which overload runs, how a params array is
 * filled, how ref and out values come back and how members are looked up. Most tests are theories
 * that pass a chunk and its expected outcome from a TheoryData table to one assertion, through the
 * Run, RunOne and ErrorOf helpers inherited from ScriptTest. The Pick and Show fixtures return a
 * text naming the overload that ran, so a wrong choice appears as a different string.
 */
namespace Tarn.Scripting.Tests;

public class CallTests : ScriptTest
{
    /// <summary>
    /// The Lua subtype decides between int and double: 2.0 has an integer value, yet as a Lua float
    /// it goes to the double overload. A string argument prefers the string overload of Show to the
    /// object one, which still takes the integer.
    /// </summary>
    public static TheoryData<string, string> Overloads => new()
    {
        { "return S.Pick(1)", "int" },
        { "return S.Pick(1.5)", "double" },
        { "return S.Pick(2.0)", "double" },
        { "return S.Pick('a')", "string" },
        { "return S.Pick(S())", "Sample" },
        { "return S.Pick(1, 2)", "int,int" },
        { "return S.Pick()", "none" },
        { "return S.Show('a')", "string" },
        { "return S.Show(1)", "object" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void OverloadsAreChosenByCountAndLuaType(string chunk, string expected) => Assert.Equal(expected, RunOne(chunk));

    [Fact]
    public void NoMatchingOverloadListsTheArguments() =>
        Assert.Contains("bad argument to 'Tarn.Scripting.Tests.Sample.Pick' (no overload takes (boolean))", ErrorOf("S.Pick(true)"));

    /// <summary>
    /// The number before the colon is the array length the method saw. A nil among the trailing
    /// arguments keeps its place, so 'a', nil, 'c' gives three parts with an empty middle, and a
    /// lone nil gives one null part, not a null array.
    /// </summary>
    public static TheoryData<string, string> ParamsArrays => new()
    {
        { "return S.Join('/')", "0:" },
        { "return S.Join('/', 'a')", "1:a" },
        { "return S.Join('/', 'a', 'b', 'c')", "3:a/b/c" },
        { "return S.Join('/', 'a', nil, 'c')", "3:a//c" },
        { "return S.Join('/', nil)", "1:" },
        { "return S.Join('/', { 'a', 'b' })", "2:a/b" },
        { "return S.Pick(1, 2, 3)", "int[3]" },
        { "return S.Pick({ 4, 5 })", "int[2]" },
        { "return S.Format('{0}', CS.Tarn.Scripting.Tests.Counter())", "Tarn.Scripting.Tests.Counter" },
    };

    // Fixed-count overloads (Pick(int), Pick(int, int), Pick()) still win over the params one where they fit.
    [Theory]
    [MemberData(nameof(ParamsArrays))]
    public void AParamsArrayTakesTrailingArgumentsOrOneTable(string chunk, string expected) => Assert.Equal(expected, RunOne(chunk));

    /// <summary>
    /// A bad trailing argument is counted by its place in the call, so true after '/' and 'a' is
    /// #3. A bad element inside a table is reported at the table's own place, #2. An overloaded
    /// member gives no number and lists the argument types instead.
    /// </summary>
    public static TheoryData<string, string> ParamsErrors => new()
    {
        { "S.Join('/', 'a', true)", "bad argument #3 to 'Tarn.Scripting.Tests.Sample.Join' (string expected, got boolean)" },
        { "S.Join('/', { 'a', {} })", "bad argument #2 to 'Tarn.Scripting.Tests.Sample.Join' (table element: string expected, got table)" },
        { "S.Pick(1, 2, 'x')", "bad argument to 'Tarn.Scripting.Tests.Sample.Pick' (no overload takes (integer, integer, string))" },
    };

    [Theory]
    [MemberData(nameof(ParamsErrors))]
    public void AParamsElementOfTheWrongTypeIsALuaErrorNamingItsArgument(string chunk, string expected) => Assert.Contains(expected, ErrorOf(chunk));

    /// <summary>
    /// The return value comes first, then the ref and out values in declaration order: Divide(7, 2)
    /// gives 3, then remainder 1. Scripts pass nothing for an out parameter, and the void Swap adds
    /// no leading value.
    /// </summary>
    public static TheoryData<string, object?[]> RefAndOut => new()
    {
        { "return S.Divide(7, 2)", [3L, 1L] },
        { "return S.TryParse('12')", [true, 12L] },
        { "return S.TryParse('x')", [false, 0L] },
        { "return S.Swap(1, 2)", [2L, 1L] },
    };

    [Theory]
    [MemberData(nameof(RefAndOut))]
    public void RefAndOutParametersComeBackAsExtraResults(string chunk, object?[] expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void ConstructorsStaticAndInstanceMembersAreCallable()
    {
        // Create(2) followed by Accumulate(3) leaves 5 in s.Total. The last call passes the class
        // table where a Type is expected, so it must arrive as the type Sample.
        var results = Run("local s = S.Create(2); s:Accumulate(3); return S(7).Total, s.Total, S.Add(20, 22), s:TypeName(S)");
        Assert.Equal(new object?[] { 7L, 5L, 42L, "Sample" }, results);
    }

    [Fact]
    public void ATypeWithOnlyMethodsResolvesThemAndNothingElse()
    {
        // Missing is read twice so that a repeated lookup of an absent name is covered as well as
        // the first. The first Next result is dropped, so the second call returns 2.
        var results = Run("local c = CS.Tarn.Scripting.Tests.Counter(); c:Next(); return c:Next(), c.Missing, c.Missing, c[1]");
        Assert.Equal(new object?[] { 2L, null, null, null }, results);
        Assert.Contains("cannot set 'Next' on Tarn.Scripting.Tests.Counter", ErrorOf("CS.Tarn.Scripting.Tests.Counter().Next = 1"));
    }

    [Fact]
    public void TypeofGivesTheNativeType() =>
        Assert.Equal(typeof(Sample), RunOne("return typeof(S)"));
}
