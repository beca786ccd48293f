/*
 * RemoteFiles is checked against a Kestrel server started for each test, whose URL path says how
 * many bytes to send. Since the length is not announced, the reader can notice an answer that is
 * too long only while reading it. The tests cover sizes beyond the bound, a size exactly at the
 * bound, and the move from a main URL that has no such file to the fallback.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Tarn.Assets.Tests;

/// <summary>The server's small files read against a server that answers in chunks, with no length announced.</summary>
public sealed class RemoteFilesTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private WebApplication _server = null!;
    private string _baseUrl = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(System.Net.IPAddress.Loopback, 0));
        _server = builder.Build();
        // "/{bytes}/{file}": that many bytes of "7", written and flushed 512 at a time, so Kestrel sends them chunked.
        _server.MapGet("/{bytes:int}/{file}", async (HttpContext context, int bytes) =>
        {
            var chunk = new byte[512];
            Array.Fill(chunk, (byte)'7');
            // The last write is cut to what is left: 5 bytes go out as a single write of 5, and
            // 513 as 512 and then 1.
            for (int sent = 0; sent < bytes; sent += chunk.Length)
            {
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, bytes - sent)));
                // Flushing starts the response before its full length is known, which is what
                // keeps a Content-Length header out of it.
                await context.Response.Body.FlushAsync();
            }
        });
        await _server.StartAsync();
        // The port was chosen by the system, so the address can be read only after the server has
        // started.
        _baseUrl = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // Far past the bound, and one byte past it in the last chunk.
    public static TheoryData<string, long, long> Bounds => new()
    {
        { "Game.version", RemoteFiles.MaxVersionFileBytes, RemoteFiles.MaxVersionFileBytes * 64 },
        { "Game_1.sig", RemoteFiles.MaxSignatureBytes, RemoteFiles.MaxSignatureBytes * 64 },
        { "Game.version", RemoteFiles.MaxVersionFileBytes, RemoteFiles.MaxVersionFileBytes + 1 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public async Task A_chunked_answer_longer_than_its_bound_fails_naming_the_url(string file, long bound, long sent)
    {
        // The size to send becomes part of the base URL, and the file name is appended to it when
        // the request is made.
        var remote = new TestRemoteServices($"{_baseUrl}/{sent}");

        var error = await Assert.ThrowsAsync<IOException>(() => Fetch(remote, file, bound));

        // The message must give the URL with the size in it as well as the bound, so that a log
        // line alone identifies the file.
        Assert.Contains($"{_baseUrl}/{sent}/{file} is larger than the {bound} bytes", error.Message);
    }

    [Fact]
    public async Task A_small_file_the_main_url_does_not_have_is_read_from_the_fallback()
    {
        // "missing" does not satisfy the route's int constraint, so the main URL gives 404; the
        // fallback's 5 yields five sevens.
        var remote = new TestRemoteServices($"{_baseUrl}/missing", fallback: $"{_baseUrl}/5");

        var text = await RemoteFiles.GetTextAsync(remote, "Game.version", appendTimeTicks: false, RemoteFiles.MaxVersionFileBytes, CancellationToken.None);

        Assert.Equal("77777", text);
    }

    [Fact]
    public async Task A_chunked_answer_up_to_its_bound_is_read_whole()
    {
        // Exactly the bound is still allowed; together with the row one byte above it, this pins
        // the limit as inclusive.
        var remote = new TestRemoteServices($"{_baseUrl}/{RemoteFiles.MaxVersionFileBytes}");

        var text = await RemoteFiles.GetTextAsync(remote, "Game.version", appendTimeTicks: false, RemoteFiles.MaxVersionFileBytes, CancellationToken.None);

        Assert.Equal(new string('7', (int)RemoteFiles.MaxVersionFileBytes), text);
    }

    /// <summary>
    /// The extension picks the reader, so one theory covers both the text and the byte path;
    /// returning plain Task lets them share a signature.
    /// </summary>
    private static Task Fetch(IRemoteServices remote, string file, long bound) => file.EndsWith(".version", StringComparison.Ordinal)
        ? RemoteFiles.GetTextAsync(remote, file, appendTimeTicks: false, bound, CancellationToken.None)
        : RemoteFiles.GetBytesAsync(remote, file, bound, CancellationToken.None);
}
