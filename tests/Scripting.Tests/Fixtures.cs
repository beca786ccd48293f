/*
 * Supplies the types that test scripts create, read, write and call. Sample carries most of the
 * surface: echo methods that return their argument, overload groups that report which member ran,
 * ref and out parameters, collections, delegates, and members that throw. Point, Labelled and
 * Counter cover a plain struct, a struct with a reference and a class without data members, while
 * PartlyVisible and Invisible vary how much is marked ScriptVisible. Names, return texts and
 * signatures appear literally in test expectations, so changing one means changing the matching
 * rows.
 */
using System.Globalization;
using System.Numerics;

namespace Tarn.Scripting.Tests;

/// <summary>
/// The values start at 1, so the default of the enum, 0, has no name. Scripts see a colour as its
/// number, and Green reads as 2.
/// </summary>
[ScriptVisible]
public enum Colour
{
    Red = 1,
    Green = 2,
}

[ScriptVisible(AllMembers = true)]
public struct Point
{
    public int X;
    public int Y;

    public Point(int x, int y)
    {
        X = x;
        Y = y;
    }

    public readonly int Sum() => X + Y;

    /// <summary>
    /// Changes the receiver, so a test can tell whether a call works on the script's own copy or on
    /// a temporary one: (1, 2) moved by 3 must read (4, 5) afterwards.
    /// </summary>
    public void Offset(int by)
    {
        X += by;
        Y += by;
    }
}

/// <summary>A struct that holds a reference, so Lua keeps it boxed in the object table rather than inside its userdata.</summary>
[ScriptVisible(AllMembers = true)]
public struct Labelled
{
    public string Label;
    public int Count;

    public Labelled(string label, int count)
    {
        Label = label;
        Count = count;
    }

    /// <summary>
    /// The counterpart of Point.Offset for a boxed struct: the change must land in the box that Lua
    /// holds, or the next read of Count shows the old number.
    /// </summary>
    public void Increment() => Count++;
}

/// <summary>A class with every kind of member the binding handles.</summary>
[ScriptVisible(AllMembers = true)]
public class Sample
{
    public const int Answer = 42;
    /// <summary>
    /// Static, so its value outlives a single test: one test sets it to 3 and CollectAndCount
    /// raises it. Tests should therefore set it first or, as the caller of CollectAndCount does,
    /// check no more than that it is positive.
    /// </summary>
    public static int Counter;

    public Sample()
    {
    }

    public Sample(int total) => Total = total;

    public int Total { get; set; }
    public string? Name;
    public Colour Colour { get; set; } = Colour.Red;
    public Point Position;
    public Func<int, int>? Transform;
    public Action<string>? OnMessage;
    public LuaTimeCallback? OnTick;
    /// <summary>
    /// Stores into Total so that a write has an effect that can be read back through another
    /// member.
    /// </summary>
    public int WriteOnly { set => Total = value; }
    public int Broken => throw new InvalidOperationException("broken getter");
    /// <summary>
    /// Throws so that the text fallback can be tested. Formatting a Sample into a string, for
    /// instance in an assertion message, throws as well.
    /// </summary>
    public override string ToString() => throw new NotSupportedException("no text");

    public delegate void LuaTimeCallback(bool value);

    public static int Add(int a, int b) => a + b;
    public int Accumulate(int value) => Total += value;
    public Sample Self() => this;
    public static Sample Create(int total) => new(total);

    public static int EchoInt32(int value) => value;
    public static long EchoInt64(long value) => value;
    public static byte EchoByte(byte value) => value;
    public static double EchoDouble(double value) => value;
    public static float EchoFloat(float value) => value;
    public static bool EchoBoolean(bool value) => value;
    public static string? EchoString(string? value) => value;
    public static byte[]? EchoBytes(byte[]? value) => value;
    public static Colour EchoColour(Colour value) => value;
    public static Point EchoPoint(Point value) => value;
    public static Vector3 EchoVector(Vector3 value) => value;
    public static Labelled EchoLabelled(Labelled value) => value;
    /// <summary>
    /// The parameter type gives the conversion no target, so the Lua value alone decides what
    /// arrives: an integer, a string or a wrapped object.
    /// </summary>
    public static object? EchoObject(object? value) => value;
    public static int? EchoNullable(int? value) => value;
    public static int Optional(int first, int second = 10) => first + second;

    /// <summary>
    /// Each overload returns its parameter types as text. There is none for a bool, which the tests
    /// for a failed match rely on; a new overload that accepts one, such as Pick(object), would
    /// make those calls succeed.
    /// </summary>
    public static string Pick(int value) => "int";
    public static string Pick(double value) => "double";
    public static string Pick(string value) => "string";
    public static string Pick(Sample value) => "Sample";
    public static string Pick(Point value) => "Point";
    public static string Pick(int a, int b) => "int,int";
    public static string Pick() => "none";
    public static string Pick(params int[] values) => $"int[{values.Length}]";

    // Declared before the string overload, so only the ranking of overloads tries the string one first.
    public static string Show(object? value) => "object";
    public static string Show(string? value) => "string";

    /// <summary>
    /// The length is written first because string.Join turns a null part into an empty text:
    /// without it, no parts and one null part would look the same, whereas here they read 0: and
    /// 1:.
    /// </summary>
    public static string Join(string separator, params string?[] parts) => $"{parts.Length}:{string.Join(separator, parts)}";
    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Integer division drops the fraction, so 7 and 2 give quotient 3 and remainder 1. A divisor
    /// of 0 throws DivideByZeroException.
    /// </summary>
    public static int Divide(int dividend, int divisor, out int remainder)
    {
        remainder = dividend % divisor;
        return dividend / divisor;
    }

    /// <summary>
    /// On unreadable text int.TryParse sets value to 0, so a script gets false and 0, not false and
    /// nil.
    /// </summary>
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    // Overload groups whose widest member returns three results, and four.
    public static int Measure(int a) => a;

    /// <summary>
    /// Makes three results with the return value: 2 and 3 give 2, 5 and 6. The number of out
    /// parameters sets the width of the group, so adding or removing one changes what Measure(int)
    /// returns to Lua too.
    /// </summary>
    public static int Measure(int a, int b, out int sum, out int product)
    {
        sum = a + b;
        product = a * b;
        return a;
    }

    public static int MeasureAll(int a) => a;

    /// <summary>
    /// The third out parameter brings the group to four results, past the width at which shorter
    /// overloads are padded: 5 and 3 give 5, 8, 2 and 15.
    /// </summary>
    public static int MeasureAll(int a, int b, out int sum, out int difference, out int product)
    {
        sum = a + b;
        difference = a - b;
        product = a * b;
        return a;
    }

    /// <summary>
    /// The right side is read in full before either variable is written, so no temporary is needed.
    /// </summary>
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static int SumArray(int[] values) => values.Sum();
    public static int SumList(List<int> values) => values.Sum();
    /// <summary>
    /// Sorted by key because a Dictionary promises no order of enumeration; without the sort the
    /// expected texts could fail at random.
    /// </summary>
    public static string JoinMap(Dictionary<string, int> values) =>
        string.Join(",", values.OrderBy(pair => pair.Key).Select(pair => $"{pair.Key}={pair.Value}"));
    public static string Tagged(string tag, Dictionary<string, int> values) => $"{tag}:{JoinMap(values)}";
    public static int CountSamples(Sample[] samples) => samples.Length;

    /// <summary>
    /// Delegate removal goes by equality, so RemoveListener takes a listener off only if the
    /// delegate it receives equals one that was added. When the last one goes, the field is null
    /// again.
    /// </summary>
    public static Action? Listeners;
    public static void AddListener(Action listener) => Listeners += listener;
    public static void RemoveListener(Action listener) => Listeners -= listener;

    public static void Throw(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// Forces a full collection and waits for finalizers while Lua is still in the middle of the
    /// call, so that objects wrongly left unreferenced by the binding have a chance to vanish
    /// during it.
    /// </summary>
    public static int CollectAndCount()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return ++Counter;
    }

    /// <summary>
    /// Transform must be set beforehand: the ! operator only silences the compiler, and a null
    /// delegate throws NullReferenceException here. Say has the same condition for OnMessage.
    /// </summary>
    public int CallTransform(int value) => Transform!(value);
    public void Say(string text) => OnMessage!(text);
    public string TypeName(Type type) => type.Name;
}

/// <summary>Only the marked member is visible; the type is reachable because of it.</summary>
public class PartlyVisible
{
    [ScriptVisible]
    public int Shown => 1;

    public int Hidden => 2;

    [ScriptVisible]
    public static PartlyVisible Make() => new();
}

/// <summary>Nothing marked: scripts cannot reach it by name, and its objects show no members.</summary>
public class Invisible
{
    public int Secret => 3;
}

[ScriptVisible]
public static class Collections
{
    /// <summary>
    /// Builds a new array on each call, so an element written by one script isn't seen by the next
    /// call.
    /// </summary>
    [ScriptVisible]
    public static int[] Numbers() => [10, 20, 30];

    [ScriptVisible]
    public static List<string> Names() => ["a", "b"];
}

/// <summary>Methods and no data members: its instances look methods up in a plain table.</summary>
[ScriptVisible(AllMembers = true)]
public sealed class Counter
{
    /// <summary>
    /// Belongs to the instance and starts at 0, so the first Next returns 1. It is private, which
    /// leaves the type without data members that a script can see.
    /// </summary>
    private int _count;

    public int Next() => ++_count;
}
