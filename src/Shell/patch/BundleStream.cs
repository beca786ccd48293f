namespace Game;

/// <summary>
/// A read-only file stream over a bundle file that the resource build scrambled with a one-byte key: every byte read
/// is XORed with <see cref="KEY"/> in the caller's buffer, so no copy is made.
/// </summary>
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

    public override int Read(byte[] array, int offset, int count)
    {
        int n = base.Read(array, offset, count);
        Unscramble(array.AsSpan(offset, n));
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = base.Read(buffer);
        Unscramble(buffer[..n]);
        return n;
    }

    public override int ReadByte()
    {
        int value = base.ReadByte();
        return value < 0 ? value : value ^ KEY;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await base.ReadAsync(buffer, cancellationToken);
        Unscramble(buffer.Span[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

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

    private static void Unscramble(Span<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= KEY;
    }
}
