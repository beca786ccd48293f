// Members whose names break the naming rules of .editorconfig on purpose, each group with the reason. The build
// checks those rules (IDE1006); a member listed here keeps its name. Add a member only when something outside this
// code fixes its name (the game's scripts, stored documents, a protocol or an API); rename it otherwise.
using System.Diagnostics.CodeAnalysis;

// The test documents name this serialised field.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Tests.Sample.secret")]
