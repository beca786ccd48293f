/*
 * Checks how Lua's require finds modules through loaders added with Env.AddLoader. A loader gets
 * the module name by reference, may rewrite it, and returns the chunk's bytes or null to pass the
 * request on. The tests record which loaders were asked, then check the chunk's source name and
 * arguments, the order of loaders and the errors for failed loads.
 */
using System.Text;

namespace Tarn.Scripting.Tests;

public class LoaderTests : ScriptTest
{
    /// <summary>
    /// Starts empty for each test, since xUnit creates a new instance of the class per test method.
    /// </summary>
    private readonly List<string> _asked = new();

    [Fact]
    public void RequireAsksTheLoadersWithTheNameAsWrittenAndTheChunkCarriesTheRewrittenName()
    {
        Env.AddLoader((ref string name) =>
        {
            // Recorded before the name is changed, so the list holds what the script wrote. The
            // rewritten name shows up as the chunk's source and its second argument.
            _asked.Add(name);
            name += ".lua.txt";
            return Encoding.UTF8.GetBytes("return { source = debug.getinfo(1, 'S').source, args = {...} }");
        });

        // The second require must return the module already loaded, which is why the loader is
        // asked once.
        var results = Run("local m = require 'game.main' return m.source, m.args[1], m.args[2], require 'game.main' == m");

        Assert.Equal(["game.main"], _asked);
        Assert.Equal(new object?[] { "@game.main.lua.txt", "game.main", "game.main.lua.txt", true }, results);
    }

    [Fact]
    public void TheFirstLoaderWithBytesWins()
    {
        // Null means not found here, so the search goes on; the bytes from the second loader end
        // it, and the third must not appear in the list.
        Env.AddLoader((ref string name) => { _asked.Add("first"); return null; });
        Env.AddLoader((ref string name) => { _asked.Add("second"); return "return 2"u8.ToArray(); });
        Env.AddLoader((ref string name) => { _asked.Add("third"); return "return 3"u8.ToArray(); });

        Assert.Equal(2L, RunOne("return require 'x'"));
        Assert.Equal(["first", "second"], _asked);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "module 'missing' not found" },
        { "broken", "error loading module 'broken' from custom loader:\n\tbroken:1: unexpected symbol" },
        { "throws", "error loading module from custom loader: loader failed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AModuleThatCannotBeLoadedIsALuaError(string module, string expected)
    {
        // One loader plays all three failures: bytes that don't compile, an exception, and null
        // for any other name.
        Env.AddLoader((ref string name) => name switch
        {
            "broken" => "return +"u8.ToArray(),
            "throws" => throw new IOException("loader failed"),
            _ => null,
        });

        Assert.Contains(expected, ErrorOf($"require '{module}'"));
    }
}
