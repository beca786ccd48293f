/*
 * Checks the helpers that resource loading relies on: how server addresses are put together, which
 * files count as built in, and how bundle files are unscrambled. The bundle tests write known
 * bytes XORed with BundleStream.KEY, read them back through BundleStream and compare. The test
 * framework creates one instance per test, so each test has its own temporary folder, and the
 * process-wide state is reset before and after it.
 */
using Game;
using Tarn.Assets;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Patch;

public sealed class ResourceServicesTests : IDisposable
{
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "tarn-resource-services", Guid.NewGuid().ToString("N"));

    public ResourceServicesTests()
    {
        Directory.CreateDirectory(_resources);
        ShellStatics.Reset();
    }

    /// <summary>
    /// Hosts and streams are using variables inside the tests, so their files are closed before the
    /// folder is deleted here.
    /// </summary>
    public void Dispose()
    {
        ShellStatics.Reset();
        Directory.Delete(_resources, recursive: true);
    }

    // Without an SDK facade the application version is 1.
    [Theory]
    [InlineData("http://cdn.test/res/", "105", RuntimePlatform.Android, "http://cdn.test/res/android/105")]
    [InlineData("http://cdn.test/res//", "105", RuntimePlatform.LinuxPlayer, "http://cdn.test/res//win/105")]
    [InlineData("http://cdn.test/res", "7", RuntimePlatform.IPhonePlayer, "http://cdn.test/res/ios/7")]
    [InlineData("http://cdn.test/res/", "0", RuntimePlatform.WebGLPlayer, "http://cdn.test/res/webgl/1")]
    [InlineData("http://cdn.test/res/", "", RuntimePlatform.WindowsPlayer, "http://cdn.test/res/win/1")]
    [InlineData("http://cdn.test/res/", "1.5", RuntimePlatform.Android, "http://cdn.test/res/android/1")]
    public void The_host_server_url_is_the_cdn_base_the_platform_and_the_larger_version(string cdn, string resourceVer, RuntimePlatform platform, string expected)
    {
        // The higher of the settings' version and the application's version 1 ends the address:
        // "105" gives 105, while "0" gives 1. The platform follows the base with a slash added
        // only where the base has none; an existing double slash is kept.
        using var shell = new ShellHost(configure: o => o with { platform = platform });
        GameConst.CdnUrl = cdn;
        // An empty version stands for a document without the key, not for a key with empty text.
        PlatformSettings.ParseData(resourceVer.Length == 0 ? "{}" : $$"""{"resourceVer":"{{resourceVer}}"}""");

        Assert.Equal(expected, GameConst.GetHostServerURL());
        bool readable = int.TryParse(resourceVer, out _);
        // Text that is no whole number, such as "1.5" or a missing value, falls back to the
        // application version with one warning; "0" is readable and brings none.
        Assert.Equal(readable ? 0 : 1, shell.Messages(LogType.Warning).Count(w => w.Contains("\"resourceVer\"")));
    }

    [Fact]
    public void Remote_urls_are_the_base_a_slash_and_the_file_name()
    {
        var remote = new FsmInitialize.RemoteServices("http://cdn.test/res/win/11", "http://backup.test/win/11");

        Assert.Equal("http://cdn.test/res/win/11/Game.version", remote.GetRemoteMainURL("Game.version"));
        Assert.Equal("http://backup.test/win/11/ab.bundle", remote.GetRemoteFallbackURL("ab.bundle"));
    }

    [Fact]
    public void The_decryption_service_skips_32_bytes_streams_with_the_key_and_refuses_memory_loads()
    {
        var services = new FsmInitialize.GameDecryptionServices();
        var file = Path.Combine(_resources, "b.bundle");
        // Each byte is scrambled with the key, so the stream must give back 1 and 2.
        File.WriteAllBytes(file, [(byte)(1 ^ BundleStream.KEY), (byte)(2 ^ BundleStream.KEY)]);
        var info = new DecryptFileInfo("b", file);

        Assert.Equal(32ul, services.LoadFromFileOffset(info));
        Assert.Equal(1024u, services.GetManagedReadBufferSize());
        Assert.Throws<NotImplementedException>(() => services.LoadFromMemory(info));
        using var stream = services.LoadFromStream(info);
        Assert.IsType<BundleStream>(stream);
        // The file has only two bytes and both come back, so the stream starts at byte 0 and the
        // 32-byte offset does not apply to it.
        Assert.Equal([1, 2], ReadAll(stream));
    }

    [Fact]
    public void A_short_read_unscrambles_exactly_the_bytes_it_returned()
    {
        var file = Path.Combine(_resources, "short.bundle");
        // Distinct values that wrap at 256: the last is 9 * 31 = 279, stored as 23.
        var plain = Enumerable.Range(0, 10).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(file, plain.Select(b => (byte)(b ^ BundleStream.KEY)).ToArray());
        // The filler makes any write outside the returned range visible.
        var buffer = Enumerable.Repeat((byte)0xEE, 100).ToArray();

        using var stream = new BundleStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Asks for 64 bytes at offset 5 of a file with 10, so only positions 5 to 14 may change.
        // Unscrambling by the requested count would also alter 15 to 68.
        int n = stream.Read(buffer, 5, 64);

        Assert.Equal(10, n);
        Assert.Equal(plain, buffer[5..15]);
        Assert.All(buffer[..5].Concat(buffer[15..]), b => Assert.Equal(0xEE, b));
    }

    /// <summary>
    /// Each row pairs a label with a function that reads the stream through one API. The piecewise
    /// ways ask for at most 3000 bytes at a time and carry on after short reads.
    /// </summary>
    public static TheoryData<string, Func<Stream, int, Task<byte[]>>> ReadWays() => new()
    {
        { "Read(byte[]) in pieces", (s, size) => Task.FromResult(Pieces(size, (b, o, c) => s.Read(b, o, c))) },
        { "Read(Span) in pieces", (s, size) => Task.FromResult(Pieces(size, (b, o, c) => s.Read(b.AsSpan(o, c)))) },
        { "ReadByte", (s, size) => Task.FromResult(Enumerable.Range(0, size).Select(_ => (byte)s.ReadByte()).ToArray()) },
        { "BinaryReader", (s, size) => Task.FromResult(new BinaryReader(s).ReadBytes(size)) },
        { "CopyTo", (s, _) => { var m = new MemoryStream(); s.CopyTo(m); return Task.FromResult(m.ToArray()); } },
        { "CopyToAsync", async (s, _) => { var m = new MemoryStream(); await s.CopyToAsync(m); return m.ToArray(); } },
        { "ReadAsync(byte[])", async (s, size) => { var b = new byte[size]; int t = 0, n; while (t < size && (n = await s.ReadAsync(b, t, Math.Min(3000, size - t))) > 0) t += n; return b; } },
        { "ReadAsync(Memory)", async (s, size) => { var b = new byte[size]; int t = 0, n; while (t < size && (n = await s.ReadAsync(b.AsMemory(t, Math.Min(3000, size - t)))) > 0) t += n; return b; } },
        { "BeginRead", (s, size) => { var b = new byte[size]; int n = s.EndRead(s.BeginRead(b, 0, size, null, null)); return Task.FromResult(b[..n]); } },
    };

    // Larger than the file stream's own buffer, so that its overloads route through one another.
    [Theory]
    [MemberData(nameof(ReadWays))]
    public async Task Every_way_of_reading_unscrambles_each_byte_once(string _, Func<Stream, int, Task<byte[]>> read)
    {
        const int size = 20_000;
        var file = Path.Combine(_resources, "big.bundle");
        var plain = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(file, plain.Select(b => (byte)(b ^ BundleStream.KEY)).ToArray());

        using var stream = new BundleStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);

        // XOR cancels itself, so an overload that unscrambles and then calls another that does so
        // again would return the scrambled bytes.
        Assert.Equal(plain, await read(stream, size));
    }

    /// <summary>
    /// Reads until the buffer is full or a read returns 0. If the stream ends early, the rest of
    /// the buffer stays zero and the length is still the full size.
    /// </summary>
    private static byte[] Pieces(int size, Func<byte[], int, int, int> read)
    {
        var buffer = new byte[size];
        int total = 0, n;
        while (total < size && (n = read(buffer, total, Math.Min(3000, size - total))) > 0) total += n;
        return buffer;
    }

    [Fact]
    public void Built_in_files_match_exactly_and_the_list_is_read_once()
    {
        File.WriteAllText(Path.Combine(_resources, "BuildinFileManifest.bytes"), """{"BuildinFiles":["aa.bundle","Game.version"]}""");
        using var shell = new ShellHost(resourcesPath: _resources);
        var query = new GameQueryServices();

        Assert.True(query.QueryStreamingAssets("aa.bundle"));
        Assert.False(query.QueryStreamingAssets("AA.bundle"));
        // Rewritten after the first query: the new name must stay unknown and the old list must
        // still answer, also through StreamingAssetsHelper.
        File.WriteAllText(Path.Combine(_resources, "BuildinFileManifest.bytes"), """{"BuildinFiles":["bb.bundle"]}""");
        Assert.False(query.QueryStreamingAssets("bb.bundle"));
        Assert.True(StreamingAssetsHelper.FileExists("Game.version"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("""{"Files":[]}""")]
    public void Without_a_readable_list_no_file_is_built_in(string? list)
    {
        if (list is not null) File.WriteAllText(Path.Combine(_resources, "BuildinFileManifest.bytes"), list);
        using var shell = new ShellHost(resourcesPath: _resources);

        Assert.False(StreamingAssetsHelper.FileExists("aa.bundle"));
        // A missing list is accepted silently; one that exists but cannot be used logs exactly one
        // error.
        Assert.Equal(list is null ? 0 : 1, shell.Messages(LogType.Error).Count());
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
