using BenchmarkDotNet.Attributes;
using Game;

namespace Tarn.Bench;

/// <summary>
/// Unpacking a 16 MB Lua pack of 2,000 scripts into the script cache (undo the byte substitution in place, parse, store
/// every script) against one Buffer.BlockCopy of the same bytes. The unpack works on a fresh copy of the stored pack
/// each time, since it decodes in place, so it includes that copy; so does the row of the decode alone.
/// </summary>
[MemoryDiagnoser]
public class LuaPackBench
{
    private const int Scripts = 2000;
    private const int ScriptBytes = 16 * 1024 * 1024 / Scripts;

    private byte[] _pack = Array.Empty<byte>();
    private byte[] _work = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        var entries = Enumerable.Range(0, Scripts).Select(i =>
        {
            var script = new byte[ScriptBytes];
            random.NextBytes(script);
            return new KeyValuePair<string, byte[]>($"game/module{i:D4}/main", script);
        }).ToList();
        var table = Enumerable.Range(0, 256).Select(i => (i * 167 + 13) % 256).ToArray();
        LuaCacheTools.DecodingTable = LuaPackCodec.Invert(table);
        _pack = LuaPackCodec.Write(entries, table);
        _work = new byte[_pack.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => LuaCacheTools.ReleaseAllData();

    [Benchmark(Baseline = true)]
    public int BlockCopy()
    {
        Buffer.BlockCopy(_pack, 0, _work, 0, _pack.Length);
        return _work[^1];
    }

    [Benchmark]
    public int DecodeOnly()
    {
        Buffer.BlockCopy(_pack, 0, _work, 0, _pack.Length);
        LuaPackCodec.Decode(_work, LuaCacheTools.DecodingTable);
        return _work[^1];
    }

    [Benchmark]
    public int ReadAllLuaFiles()
    {
        Buffer.BlockCopy(_pack, 0, _work, 0, _pack.Length);
        LuaCacheTools.ReadAllLuaFiles(_work);
        return LuaCacheTools.caches.Count;
    }
}
