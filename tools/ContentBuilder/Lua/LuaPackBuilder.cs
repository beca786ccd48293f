using System.Text.Json;
using Game;

namespace Tarn.ContentBuilder.Lua;

/// <summary>
/// Packs every ".lua" file under a folder into the Lua pack. A script's key is its path below the folder with '/'
/// separators and without the extension ("game/main" for game/main.lua), the name a script passes to require.
/// Keys are written in ordinal order, so the same scripts always give the same bytes.
/// </summary>
public static class LuaPackBuilder
{
    public const string EncodingTableSetting = "luaPackEncodingTable";

    public static byte[] Build(string luaDirectory, IReadOnlyList<int> encodingTable)
    {
        var entries = Directory.Exists(luaDirectory)
            ? Directory.GetFiles(luaDirectory, "*.lua", SearchOption.AllDirectories)
                .Select(file => new KeyValuePair<string, byte[]>(KeyOf(luaDirectory, file), File.ReadAllBytes(file)))
                .OrderBy(e => e.Key, StringComparer.Ordinal)
            : Enumerable.Empty<KeyValuePair<string, byte[]>>();
        return LuaPackCodec.Write(entries, encodingTable);
    }

    /// <summary>The encoding table of the build settings file; refused unless it is a permutation of the 256 byte values.</summary>
    public static int[] ReadEncodingTable(string buildSettingsFile)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(buildSettingsFile));
        if (!document.RootElement.TryGetProperty(EncodingTableSetting, out var table) || table.ValueKind != JsonValueKind.Array)
            throw new InvalidOperationException($"{buildSettingsFile}: \"{EncodingTableSetting}\" is missing or not an array.");
        var values = table.EnumerateArray().Select(v => v.TryGetInt32(out var i) ? i : -1).ToArray();
        LuaPackCodec.Invert(values);
        return values;
    }

    private static string KeyOf(string root, string file)
    {
        var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
        return relative[..^".lua".Length];
    }
}
