// The in-memory script cache: the Lua pack is unpacked into it once near the end of the patch flow, and the Lua
// loader takes each script out of it when a module is first required. The pack's scripts stay slices of the one
// decoded pack; a script becomes an array of its own only when it is handed out.
using System.Runtime.InteropServices;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

[ScriptVisible]
public static class LuaCacheTools
{
    public static Dictionary<string, ReadOnlyMemory<byte>?> caches { get; } = new();

    private static byte[]? s_decodingTable;

    /// <summary>The pack decoding table: the build settings' unless set otherwise.</summary>
    public static byte[] DecodingTable
    {
        get => s_decodingTable ??= BuildSettings.Current.LuaPackDecodingTable;
        set => s_decodingTable = value;
    }

    /// <summary>
    /// The bytes stored under the key, handed out once as an array that belongs to the caller: the key stays, with
    /// nothing under it.
    /// </summary>
    [ScriptVisible]
    public static byte[]? GetLuaBytes(string path)
    {
        caches.TryGetValue(path, out var bytes);
        caches[path] = null;
        return bytes is { } stored ? ArrayOf(stored) : null;
    }

    [ScriptVisible]
    public static void SetLuaBytes(string path, byte[]? data) => caches[path] = data;

    /// <summary>
    /// Decodes the stored pack in place and stores every entry in file order, as slices of <paramref name="data"/>,
    /// which the cache keeps from then on; a damaged pack stores nothing.
    /// </summary>
    [ScriptVisible]
    public static void ReadAllLuaFiles(byte[] data)
    {
        LuaPackCodec.Decode(data, DecodingTable);
        if (!LuaPackCodec.TryParse(data, out var entries, out var error))
        {
            Debug.LogError($"Lua pack {GameConst.LuaBytesPath} is damaged: {error}; no script of it was stored.");
            return;
        }
        foreach (var (key, bytes) in entries) caches[key] = bytes;
    }

    // An array stored whole goes back as it is; a slice of the pack becomes a copy.
    private static byte[] ArrayOf(ReadOnlyMemory<byte> bytes) =>
        MemoryMarshal.TryGetArray(bytes, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : bytes.ToArray();

    [ScriptVisible]
    public static void ReleaseAllData() => caches.Clear();

    /// <summary>Forgets the cached scripts and a decoding table set by hand, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset()
    {
        caches.Clear();
        s_decodingTable = null;
    }
}
