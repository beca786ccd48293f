using System.Runtime.CompilerServices;
using System.Text;

namespace Tarn.Scripting;

/// <summary>
/// What one Lua closure of the binding calls: a method group with its overloads, a constructor set, or one getter or
/// setter. Overloads are told apart by argument count and then by the Lua types of the arguments.
/// </summary>
internal sealed class BoundMember
{
    private readonly CompiledCall[] _candidates;
    private readonly MemberInvoker? _single;
    private readonly bool _exactResults;

    public BoundMember(string name, int firstArgument, MemberInvoker single)
    {
        Name = name;
        FirstArgument = firstArgument;
        _candidates = [];
        _single = single;
    }

    public BoundMember(string name, int firstArgument, IEnumerable<CompiledCall> candidates)
    {
        Name = name;
        FirstArgument = firstArgument;
        _candidates = candidates.OrderBy(candidate => candidate.MaxArguments)
            .ThenBy(candidate => candidate.Ranks, RankComparer.Instance).ToArray();
        _single = _candidates.Length == 1 ? _candidates[0].Invoke : null;
        Results = _candidates.Length == 0 ? 0 : _candidates.Max(candidate => candidate.Results);
        FixedArity = _candidates is [{ TakesParams: false } only] ? FirstArgument - 1 + only.MaxArguments : null;
        // The Lua wrappers return exactly this many results, except the one for overloads of more than three.
        _exactResults = FixedArity != null || Results <= 3;
    }

    public string Name { get; }

    /// <summary>The stack slot of the first script argument: 2 after a receiver or a class table, else 1.</summary>
    public int FirstArgument { get; }

    public int Results { get; } = 1;

    /// <summary>The number of stack arguments when every call takes the same (one signature, no params array), else null.</summary>
    public int? FixedArity { get; }

    public int Invoke(LuaRuntime env, IntPtr state)
    {
        if (_single != null)
            return _single(env, state);
        var count = LuaNative.lua_gettop(state) - FirstArgument + 1;
        foreach (var candidate in _candidates)
        {
            if (candidate.Accepts(env, state, FirstArgument, count))
                return candidate.Invoke(env, state);
        }
        throw new LuaArgumentException(0, $"no overload takes ({DescribeArguments(state, count)})");
    }

    /// <summary>
    /// Fits the stack to the member as the Lua wrappers call it: a fixed signature sees exactly its arguments, missing
    /// ones as nil and extra ones dropped.
    /// </summary>
    public void FitArguments(IntPtr state)
    {
        // The top is nearly always right already, and lua_gettop costs less than lua_settop, which also looks for
        // variables to close.
        if (FixedArity is { } arity && LuaNative.lua_gettop(state) != arity)
            SetTop(state, arity);
    }

    /// <summary>Pads the results with nil to the count the Lua wrappers return, and returns that count.</summary>
    public int FitResults(IntPtr state, int results)
    {
        if (!_exactResults || results >= Results)
            return results;
        PadResults(state, results);
        return Results;
    }

    // The rare paths stay out of line: lua_checkstack has the full transition, whose frame a caller that inlined it
    // would set up on every call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SetTop(IntPtr state, int top)
    {
        if (top > 16)
            LuaNative.lua_checkstack(state, top);
        LuaNative.lua_settop(state, top);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PadResults(IntPtr state, int results)
    {
        LuaNative.lua_checkstack(state, Results - results);
        for (var i = results; i < Results; i++)
            LuaNative.lua_pushnil(state);
    }

    private string DescribeArguments(IntPtr state, int count)
    {
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
                text.Append(", ");
            text.Append(StackReader.TypeName(state, FirstArgument + i));
        }
        return text.ToString();
    }

    private sealed class RankComparer : IComparer<int[]>
    {
        public static readonly RankComparer Instance = new();

        public int Compare(int[]? x, int[]? y)
        {
            for (var i = 0; i < Math.Min(x!.Length, y!.Length); i++)
            {
                if (x[i] != y[i])
                    return x[i].CompareTo(y[i]);
            }
            return 0;
        }
    }
}
