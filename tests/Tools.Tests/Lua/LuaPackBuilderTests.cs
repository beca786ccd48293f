/*
 * Packs a small folder of Lua scripts and reads the pack back with the game's own codec, which
 * ties the builder to the format the game expects. It also checks how the encoding table is read
 * from build settings, both from faulty files and from the repository's real one. Each test works
 * in a fresh temporary folder that the constructor creates and Dispose deletes.
 */
using System.Text;
using Tarn.ContentBuilder.Lua;

namespace Tarn.Tools.Tests.Lua;

public sealed class LuaPackBuilderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-lua-pack", Guid.NewGuid().ToString("N"));

    public LuaPackBuilderTests() => Directory.CreateDirectory(Path.Combine(_dir, "Lua", "game"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Scripts_are_keyed_by_their_module_path_and_decode_back()
    {
        File.WriteAllText(Path.Combine(_dir, "Lua", "main.lua"), "require 'game/lobby'");
        File.WriteAllText(Path.Combine(_dir, "Lua", "game", "lobby.lua"), "return {}");
        File.WriteAllText(Path.Combine(_dir, "Lua", "notes.txt"), "not a script");
        // Maps byte b to 255 - b, so every byte changes and an unencoded pack could not pass for
        // an encoded one.
        var table = Enumerable.Range(0, 256).Reverse().ToArray();

        var pack = LuaPackBuilder.Build(Path.Combine(_dir, "Lua"), table);
        // Decodes in place: the same array is parsed on the next line.
        Game.LuaPackCodec.Decode(pack, Game.LuaPackCodec.Invert(table));
        Assert.True(Game.LuaPackCodec.TryParse(pack, out var entries, out _));

        // Keys are relative to the Lua folder, with forward slashes and no extension. They come
        // sorted, not in the order written, and notes.txt is left out.
        Assert.Equal(new[] { "game/lobby", "main" }, entries.Select(e => e.Key));
        Assert.Equal("return {}", Encoding.UTF8.GetString(entries[0].Value.Span));
    }

    [Theory]
    [InlineData("[1, 2, 3]", "not 256")]
    [InlineData("\"abc\"", "not an array")]
    public void A_bad_encoding_table_in_the_settings_is_refused(string table, string expected)
    {
        var settings = Path.Combine(_dir, "build-settings.json");
        File.WriteAllText(settings, $"{{ \"luaPackEncodingTable\": {table} }}");

        // Record.Exception leaves the exception type open and returns null when nothing is thrown,
        // in which case the message check fails.
        var error = Record.Exception(() => LuaPackBuilder.ReadEncodingTable(settings));

        Assert.Contains(expected, error?.Message);
    }

    [Fact]
    public void The_repository_settings_hold_a_valid_table()
    {
        var settings = Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "build-settings.json");

        Assert.Equal(256, LuaPackBuilder.ReadEncodingTable(settings).Length);
    }
}
