/*
 * Adds middleware that puts a CountingStream in place of the response body, runs the rest of the
 * pipeline, then restores the body and hands one formatted line to the log callback. It sees only
 * what is registered after it, so it has to be added ahead of the endpoints it should cover.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tarn.DevServer;

/// <summary>
/// One line per request once it is answered: method, path (never the query, which may carry a signature or a
/// report's text), status, bytes sent and time taken. A request that ends in a fault or a dropped connection is
/// logged as far as it got.
/// </summary>
public static class AccessLog
{
    public static void UseAccessLog(this WebApplication app, Action<string> log) => app.Use(async (context, next) =>
    {
        var clock = Stopwatch.StartNew();
        var counted = new CountingStream(context.Response.Body);
        context.Response.Body = counted;
        try
        {
            await next(context);
        }
        finally
        {
            // The finally block also runs when the pipeline throws, so a failed request is still
            // logged, and the exception then carries on to the caller.
            context.Response.Body = counted.Inner;
            log(Line(context, counted.Count, clock.Elapsed));
        }
    });

    /// <summary>"GET /cdn/win/11/Game.version 200 12 B 3 ms".</summary>
    public static string Line(HttpContext context, long bytes, TimeSpan elapsed) => string.Create(CultureInfo.InvariantCulture,
        $"[DevServer] {context.Request.Method} {context.Request.Path} {context.Response.StatusCode} {bytes} B {elapsed.TotalMilliseconds:F0} ms");

    /// <summary>
    /// Write-only pass-through that belongs to one request. It does not override Dispose, so
    /// disposing it leaves the inner body open.
    /// </summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public Stream Inner => inner;

        public long Count { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            // Counted after the inner write returns, so a write that throws adds nothing.
            Count += count;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Count += buffer.Length;
        }

        /// <summary>
        /// Goes through the overload above so that the bytes are counted once. The base class
        /// version would fall back to the synchronous Write.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
