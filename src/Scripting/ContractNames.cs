// Members whose names break the naming rules of .editorconfig on purpose, each group with the reason. The build
// checks those rules (IDE1006); a member listed here keeps its name. Add a member only when something outside this
// code fixes its name (the game's scripts, stored documents, a protocol or an API); rename it otherwise.
using System.Diagnostics.CodeAnalysis;

// Named as the Lua C API macros they stand for, beside the imported functions.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Tarn.Scripting.LuaNative.lua_pop(System.IntPtr,System.Int32)")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Tarn.Scripting.LuaNative.lua_pcall(System.IntPtr,System.Int32,System.Int32,System.Int32)")]
