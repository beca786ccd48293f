namespace Tarn.Scripting;

/// <summary>A Lua error raised to native code, with the Lua traceback in its message.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, Exception? innerException = null) : base(message, innerException)
    {
    }
}
