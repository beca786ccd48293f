// The Lua binding: one Lua 5.4 VM (from KeraLua's native library) that scripts reach native classes through.
// Native classes appear under the global table CS by full name, as ScriptVisibility decides; values cross by the
// rules in Conversions; every member wrapper is compiled once. LuaEnv is the face; LuaRuntime holds the VM's stack,
// registry and release plumbing that the entry points work with.
using System.Text;

namespace Tarn.Scripting;

/// <summary>One Lua VM with its binding. Single-threaded: use it from the thread that created it.</summary>
public sealed class LuaEnv : IDisposable
{
    private readonly LuaRuntime _runtime = new();

    public LuaEnv()
    {
        Global = new LuaTable(_runtime, _runtime.GlobalsReference());
    }

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    /// <summary>How many native objects the scripts currently hold (released by <see cref="Tick"/> once collected).</summary>
    public int LiveObjectCount => _runtime.Objects.Count;

    /// <summary>Adds a module loader that <c>require</c> asks, in the order added, before the file searchers.</summary>
    public void AddLoader(CustomLoader loader) => _runtime.AddLoader(loader);

    /// <summary>Runs a chunk and returns its results; a syntax or run-time error raises <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => _runtime.Run(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>
    /// Periodic maintenance: releases the native objects whose userdata Lua has collected and the registry
    /// references that native code has let go of. Returns how many objects were released.
    /// </summary>
    public int Tick() => _runtime.Tick();

    public void Dispose() => _runtime.Dispose();
}
