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

    private static void Unscramble(Span<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= KEY;
    }
}
