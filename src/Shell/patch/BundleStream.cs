using Tarn.Scripting;

namespace Game;

/// <summary>
/// A read-only file stream over a bundle file that the resource build scrambled with a one-byte key: every byte read
/// is XORed with <see cref="KEY"/> in the caller's buffer, so no copy is made.
/// </summary>
[ScriptVisible]
public class BundleStream : FileStream
{
    /// <summary>The stream key of the resource build ("bundleStreamKey" of the build settings).</summary>
    public static readonly byte KEY = BuildSettings.Current.BundleStreamKey;

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    // The file stream's read overloads call each other (which one calls which depends on the runtime), so a byte is
    // unscrambled by the outermost read only: nested reads of this stream leave their bytes as they are.
    private int _depth;

    public override int Read(byte[] array, int offset, int count)
    {
        int n = Nested(() => base.Read(array, offset, count));
        if (_depth == 0) Unscramble(array.AsSpan(offset, n));
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        _depth++;
        int n;
        try
        {
            n = base.Read(buffer);
        }
        finally
        {
            _depth--;
        }
        if (_depth == 0) Unscramble(buffer[..n]);
        return n;
    }

    public override int ReadByte()
    {
        int value = Nested(base.ReadByte);
        return value < 0 || _depth > 0 ? value : value ^ KEY;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await NestedAsync(() => base.ReadAsync(buffer, cancellationToken).AsTask());
        if (Volatile.Read(ref _depth) == 0) Unscramble(buffer.Span[..n]);
        return n;
    }

    public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        int n = await NestedAsync(() => base.ReadAsync(buffer, offset, count, cancellationToken));
        if (Volatile.Read(ref _depth) == 0) Unscramble(buffer.AsSpan(offset, n));
        return n;
    }

    // The file stream copies straight from its file; a copy must see the unscrambled bytes too.
    public override void CopyTo(Stream destination, int bufferSize)
    {
        var buffer = new byte[bufferSize];
        int n;
        while ((n = Read(buffer, 0, buffer.Length)) > 0) destination.Write(buffer, 0, n);
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        var buffer = new byte[bufferSize];
        int n;
        while ((n = await ReadAsync(buffer, cancellationToken)) > 0) await destination.WriteAsync(buffer.AsMemory(0, n), cancellationToken);
    }

    private int Nested(Func<int> read)
    {
        _depth++;
        try
        {
            return read();
        }
        finally
        {
            _depth--;
        }
    }

    private async Task<int> NestedAsync(Func<Task<int>> read)
    {
        Interlocked.Increment(ref _depth);
        try
        {
            return await read();
        }
        finally
        {
            Interlocked.Decrement(ref _depth);
        }
    }

    private static void Unscramble(Span<byte> bytes) => BundleEncoding.Scramble(bytes, KEY);
}
