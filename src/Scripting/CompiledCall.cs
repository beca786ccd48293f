namespace Tarn.Scripting;

/// <summary>One compiled method or constructor, with what overload resolution needs to know about it.</summary>
internal sealed class CompiledCall
{
    public CompiledCall(MemberInvoker invoke, Type[] scriptParameters, int minArguments, int results)
    {
        Invoke = invoke;
        MinArguments = minArguments;
        MaxArguments = scriptParameters.Length;
        Results = results;
        Matchers = scriptParameters.Select(ArgumentMatcher.For).ToArray();
        Ranks = scriptParameters.Select(ArgumentMatcher.Rank).ToArray();
    }

    public MemberInvoker Invoke { get; }
    public int MinArguments { get; }
    public int MaxArguments { get; }
    public int Results { get; }
    public ArgumentMatcher.Matcher[] Matchers { get; }
    public int[] Ranks { get; }

    public bool Accepts(LuaRuntime env, IntPtr state, int firstArgument, int count)
    {
        if (count < MinArguments || count > MaxArguments)
            return false;
        for (var i = 0; i < count; i++)
        {
            if (!Matchers[i](env, state, firstArgument + i))
                return false;
        }
        return true;
    }
}
