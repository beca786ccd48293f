/*
 * Damaged HTTP answers are fed to BundleTransfer through a real socket, so the client's own HTTP
 * parsing is exercised together with the resume logic. ParserFuzz.Check is given well-formed
 * answers and a list of tokens, and calls Resume with the bytes of one answer at a time. Resume
 * resets the cache to a partly downloaded file, hands the answer to RawAnswerServer and runs one
 * transfer to its end. A transfer error is an accepted outcome; an installed file that differs
 * from the source is not.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Assets.Tests;

/// <summary>
/// A resumed transfer against a loopback server that answers with damaged HTTP range answers (status line, range,
/// length, tag and body): each one resumes, restarts or fails with a transfer error, and only a file that matches the
/// manifest ever reaches the cache.
/// </summary>
[Trait("Category", ParserFuzz.Trait)]
public sealed class RangeAnswerFuzzTests : IDisposable
{
    /// <summary>
    /// Bytes 0 to 19 of the 64 are on disk when a transfer starts, so a correct partial answer
    /// covers 20-63/64 and carries 44 bytes.
    /// </summary>
    private const int Kept = 20;

    /// <summary>
    /// Random content makes it practically impossible for a wrongly joined or shifted file to equal
    /// the right one by chance.
    /// </summary>
    private static readonly byte[] s_file = RandomNumberGenerator.GetBytes(64);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
    private readonly RawAnswerServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_damaged_range_answer_resumes_restarts_or_fails_with_a_transfer_error_and_installs_only_a_matching_file()
    {
        // The threshold is lowered so that as few as 20 kept bytes are resumed. It is static and
        // shared with other transfers, which is why the finally block puts the default back.
        AssetSystem.ResumeMinimumBytes = 0;
        var cache = new PackageCache(_root, "Game");
        var bundle = new BundleInfo { Name = "b", FileName = "b.bundle", Size = s_file.Length, Hash = Convert.ToHexStringLower(SHA256.HashData(s_file)) };
        // One sample for each kind of answer: the rest of the file under the same tag, the whole
        // file under a new tag, and a refusal of the range.
        var samples = new[]
        {
            Answer($"206 Partial Content\r\nContent-Range: bytes {Kept}-{s_file.Length - 1}/{s_file.Length}\r\nETag: \"v1\"", s_file[Kept..]),
            Answer("200 OK\r\nETag: \"v2\"", s_file),
            Answer($"416 Range Not Satisfiable\r\nContent-Range: bytes */{s_file.Length}", []),
        };
        // The tokens aim at number parsing and framing: a range start too large for a 64-bit
        // integer, the largest such integer as a length, negative values, conflicting framing
        // headers, and an unclosed tag.
        var tokens = ParserFuzz.Tokens("\r\n", "\r\n\r\n", ": ", "HTTP/1.1 206 ", "HTTP/1.0 200 ", "Content-Range: bytes 0-63/64\r\n",
            "Content-Range: bytes 99999999999999999999-5/64\r\n", "Content-Range: bytes -1-5/*\r\n", "Content-Length: 9223372036854775807\r\n",
            "Content-Length: -1\r\n", "Transfer-Encoding: chunked\r\n", "ETag: W/\"v1\"\r\n", "ETag: \"\r\n", "\0", "\xff");

        try
        {
            // Allocations are counted for the whole process because the transfer and the server do
            // their work on pool threads, which a count for the calling thread would miss.
            ParserFuzz.Check(samples, tokens, answer => Resume(cache, bundle, answer),
                e => e is IOException or HttpRequestException,
                fixedBytes: 1024 * 1024, allocatedBytes: () => GC.GetTotalAllocatedBytes(precise: true));
        }
        finally
        {
            AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        }
    }

    // Each answer meets the same start: the first bytes of the file on disk, guarded by the tag they came with.
    private void Resume(PackageCache cache, BundleInfo bundle, byte[] answer)
    {
        // A file installed by an earlier answer has to go first, or the check at the end could
        // pass on that file instead of this transfer's.
        PackageCache.DeleteQuietly(cache.BundlePath(bundle.FileName));
        Directory.CreateDirectory(cache.TempFolder);
        File.WriteAllBytes(cache.TempPath(bundle.FileName), s_file[..Kept]);
        // The stored tag equals the one in the 206 sample and differs from the one in the 200
        // sample, so both an unchanged and a changed remote file are covered.
        File.WriteAllText(cache.TempPath(bundle.FileName) + ".etag", "\"v1\"");
        // The answer has to be in place before the transfer connects, since the server sends
        // whatever it holds at that moment.
        _server.answer = answer;

        var transfer = new BundleTransfer(cache, bundle, _ => { }, TimeSpan.FromSeconds(5));
        // The callback is synchronous, so the transfer is waited for here. GetResult rethrows the
        // original exception rather than an AggregateException, which lets the filter on
        // IOException and HttpRequestException match.
        transfer.DownloadAsync(_server.Url(bundle.FileName), CancellationToken.None).GetAwaiter().GetResult();

        var installed = File.ReadAllBytes(cache.BundlePath(bundle.FileName));
        // InvalidOperationException is outside the accepted types on purpose, so a wrong file
        // cannot pass as an ordinary transfer error.
        if (!installed.AsSpan().SequenceEqual(s_file)) throw new InvalidOperationException("A file that does not match the manifest was installed.");
    }

    /// <summary>
    /// Adds the status line prefix, a Content-Length that fits the body and the closing blank line,
    /// so a sample is well formed until it is damaged. For the 206 sample the length is 44.
    /// </summary>
    private static byte[] Answer(string statusAndHeaders, byte[] body) =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {statusAndHeaders}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];

    /// <summary>Answers every request, one connection at a time, with the bytes it is given, then closes the connection.</summary>
    private sealed class RawAnswerServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; Url reads the chosen one back from the
        /// listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _serving;
        /// <summary>
        /// Written by the test's thread and read by the serving task, hence volatile. The array is
        /// swapped as a whole and not changed in place.
        /// </summary>
        private volatile byte[] _answer = [];

        public RawAnswerServer()
        {
            _listener.Start();
            _serving = Task.Run(ServeAsync);
        }

        public byte[] answer
        {
            set => _answer = value;
        }

        public string Url(string fileName) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{fileName}";

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            // The loop still uses the token source, so it is given time to end before the source
            // is disposed.
            _serving.Wait(TimeSpan.FromSeconds(5));
            _stop.Dispose();
        }

        private async Task ServeAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var stream = client.GetStream();
                    // Skipping the answer still closes the connection, because the using
                    // declaration disposes the client when the iteration ends.
                    if (!await ReadRequestHead(stream)) continue;
                    await stream.WriteAsync(_answer, _stop.Token);
                    // Ending the sending side tells the client that no more bytes follow, so an
                    // answer that announces too great a length ends there instead of waiting for
                    // the timeout.
                    client.Client.Shutdown(SocketShutdown.Send);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // The client gave up on the answer, or the server is stopping.
                }
            }
        }

        /// <summary>
        /// Returns true once the blank line that ends a request head has arrived, and false if the
        /// client closes first or 16 KiB pass without one.
        /// </summary>
        private async Task<bool> ReadRequestHead(NetworkStream stream)
        {
            var buffer = new byte[16 * 1024];
            int length = 0;
            while (length < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(length), _stop.Token);
                if (n == 0) return false;
                length += n;
                // Everything received so far is searched, not just the newest bytes, because the
                // four-byte terminator can be split between two reads.
                if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0) return true;
            }
            return false;
        }
    }
}
