namespace Tarn.Scripting;

/// <summary>One compiled method or constructor, with what overload resolution needs to know about it.</summary>
internal sealed class CompiledCall
{
    private readonly ArgumentMatcher.Matcher? _paramsElement;

    /// <param name="takesParams">The last script parameter is a <c>params</c> array, so any number of arguments may follow.</param>
    public CompiledCall(MemberInvoker invoke, Type[] scriptParameters, int minArguments, int results, bool takesParams = false)
    {
        Invoke = invoke;
        MinArguments = minArguments;
        // A params call takes any number of arguments; ordering candidates by this tries it after those of fixed count.
        MaxArguments = takesParams ? int.MaxValue : scriptParameters.Length;
        Results = results;
        Matchers = scriptParameters.Select(ArgumentMatcher.For).ToArray();
        Ranks = scriptParameters.Select(ArgumentMatcher.Rank).ToArray();
        _paramsElement = takesParams ? ArgumentMatcher.For(scriptParameters[^1].GetElementType()!) : null;
    }

    public MemberInvoker Invoke { get; }
    public int MinArguments { get; }
    public int MaxArguments { get; }
    public int Results { get; }
    public ArgumentMatcher.Matcher[] Matchers { get; }
    public int[] Ranks { get; }

    public bool TakesParams => _paramsElement != null;

    public bool Accepts(LuaRuntime env, IntPtr state, int firstArgument, int count)
    {
        if (count < MinArguments || count > MaxArguments)
            return false;
        var fixedCount = _paramsElement == null ? count : Math.Min(count, Matchers.Length - 1);
        for (var i = 0; i < fixedCount; i++)
        {
            if (!Matchers[i](env, state, firstArgument + i))
                return false;
        }
        return _paramsElement == null || AcceptsTrailing(env, state, firstArgument + fixedCount, count - fixedCount);
    }

    // One trailing argument may be the whole array; any other number are its elements.
    private bool AcceptsTrailing(LuaRuntime env, IntPtr state, int first, int count)
    {
        if (count == 1 && Matchers[^1](env, state, first))
            return true;
        for (var i = 0; i < count; i++)
        {
            if (!_paramsElement!(env, state, first + i))
                return false;
        }
        return true;
    }
}
