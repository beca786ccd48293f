namespace Tarn.Scripting;

/// <summary>A Lua value on the stack that a native member cannot take; the entry point names the member.</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int stackIndex, string expected, string actual)
        : base($"{expected} expected, got {actual}")
    {
        StackIndex = stackIndex;
    }

    public LuaArgumentException(int stackIndex, string problem) : base(problem)
    {
        StackIndex = stackIndex;
    }

    public int StackIndex { get; }
}
