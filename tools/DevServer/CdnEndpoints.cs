// The CDN side: out/cdn served as static files under /cdn/ with byte ranges and ETags (If-Range included), through
// the framework's static file middleware, and the per-file fault injection of CdnServerState in front of it.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Tarn.DevServer;

/// <summary>
/// Requests under /cdn pass through Serve, which counts them and applies any armed fault, before
/// the static file middleware answers. One CdnServerState is shared by all requests of the server.
/// </summary>
public static class CdnEndpoints
{
    public const string PathPrefix = "/cdn";

    public static void MapCdnEndpoints(this WebApplication app, DevServerOptions options)
    {
        // A caller that passes its own state can arm faults and read the counters while the server
        // runs.
        var state = options.Cdn ?? new CdnServerState(Path.Combine(options.RepositoryRoot, "out", "cdn"));
        // PhysicalFileProvider throws when its folder does not exist, so the folder is created
        // first.
        Directory.CreateDirectory(state.Directory);
        // Matches whole path segments, so /cdn/a is taken and /cdna is not. With UseWhen, a
        // request the branch leaves unanswered continues down the main pipeline.
        app.UseWhen(context => context.Request.Path.StartsWithSegments(PathPrefix), branch =>
        {
            branch.Use((context, next) => Serve(context, next, state));
            branch.UseStaticFiles(new StaticFileOptions
            {
                RequestPath = PathPrefix,
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(state.Directory)),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                ContentTypeProvider = new FileExtensionContentTypeProvider(),
            });
        });
    }

    private static async Task Serve(HttpContext context, RequestDelegate next, CdnServerState state)
    {
        // Faults and counts go by the last path segment alone: /cdn/win/11/Game.version is counted
        // as Game.version, together with files of that name in other folders.
        var fileName = Path.GetFileName(context.Request.Path.Value ?? string.Empty);
        state.CountRequest(fileName, context.Request.Headers.Range.Count > 0);
        // Paired with Leave in the finally block, so the in-flight count drops even when a request
        // fails or is aborted. Time spent in a fault's delay counts as in flight.
        state.Enter();
        try
        {
            // Taking a fault uses up one of its remaining times, so this must happen once per
            // request.
            var fault = state.TakeFault(fileName);
            if (fault is null)
            {
                await next(context);
                return;
            }
            await ServeWithFault(context, next, fault);
        }
        finally
        {
            state.Leave();
        }
    }

    private static async Task ServeWithFault(HttpContext context, RequestDelegate next, CdnFault fault)
    {
        // The delay comes first and combines with the other faults. A client that disconnects
        // cancels it.
        if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, context.RequestAborted);
        // A status answers without a body and skips the file, so the truncate, corrupt and drop
        // settings have no effect beside it.
        if (fault.Status is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }
        var original = context.Response.Body;
        var faulty = new FaultyBody(original, fault, context);
        context.Response.Body = faulty;
        // The static file middleware sets the length before the body is sent, so it is cleared in
        // a callback that runs just as the headers go out.
        if (fault.TruncateAfter is not null)
            context.Response.OnStarting(() =>
            {
                // Without an announced length, the short body ends as a clean, complete-looking response.
                context.Response.ContentLength = null;
                return Task.CompletedTask;
            });
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = original;
        }
    }

    /// <summary>The response body with the fault applied to the bytes that pass through it.</summary>
    private sealed class FaultyBody : Stream
    {
        private readonly Stream _inner;
        private readonly CdnFault _fault;
        private readonly HttpContext _context;
        /// <summary>
        /// Bytes passed on so far in this response. It starts at 0 even for a range request, so the
        /// fault positions count from the start of the body sent.
        /// </summary>
        private long _position;

        public FaultyBody(Stream inner, CdnFault fault, HttpContext context)
        {
            _inner = inner;
            _fault = fault;
            _context = context;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // The lower of the two limits wins. With a limit of 100, 80 bytes already sent and a
            // buffer of 50, 20 bytes are allowed; later writes are allowed 0 and are swallowed
            // without an error.
            long limit = Math.Min(_fault.TruncateAfter ?? long.MaxValue, _fault.DropAfter ?? long.MaxValue);
            int allowed = (int)Math.Clamp(limit - _position, 0, buffer.Length);
            // Works on a copy, so flipping a byte does not alter the caller's buffer.
            var chunk = buffer[..allowed].ToArray();
            // The position is turned into an index in this chunk: byte 85 with 80 already sent is
            // index 5. A byte past the limit is not in the chunk and is not touched.
            if (_fault.CorruptByteAt is { } at && at >= _position && at < _position + chunk.Length) chunk[at - _position] ^= 0xFF;
            if (chunk.Length > 0) await _inner.WriteAsync(chunk, cancellationToken);
            _position += chunk.Length;
            // The drop happens only when a write reaches it, so a body shorter than DropAfter, or
            // one cut earlier by TruncateAfter, ends without it.
            if (_fault.DropAfter is { } drop && _position >= drop)
            {
                await _inner.FlushAsync(cancellationToken);
                // Give the bytes time to reach the client, so the drop happens after them and not instead of them.
                await Task.Delay(100, CancellationToken.None);
                _context.Abort();
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

        public override void Flush() => _inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
