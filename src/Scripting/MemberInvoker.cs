namespace Tarn.Scripting;

/// <summary>A compiled member wrapper: reads its arguments from the stack, calls, pushes results, returns their count.</summary>
internal delegate int MemberInvoker(LuaRuntime env, IntPtr state);
