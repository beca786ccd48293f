/*
 * Supplies the three services a package calls back into: where a file is on the network, whether
 * it is built in, and how an encrypted bundle is opened. PackageTestBed passes them in with the
 * initialise parameters. Stream decryption wraps the file in an XorStream, which decodes bytes as
 * they are read.
 */
namespace Tarn.Assets.Tests;

/// <summary>The services a package is given in tests: the same behaviour the shell's services have.</summary>
public sealed class TestRemoteServices : IRemoteServices
{
    private readonly string _main;
    private readonly string _fallback;

    public TestRemoteServices(string main, string? fallback = null)
    {
        // Trailing slashes go because the URL methods add their own: "cdn/win/1/" and "a.bundle"
        // give "cdn/win/1/a.bundle". Without a fallback, both methods return the same URL.
        _main = main.TrimEnd('/');
        _fallback = (fallback ?? main).TrimEnd('/');
    }

    public string GetRemoteMainURL(string fileName) => _main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => _fallback + "/" + fileName;
}

public sealed class TestQueryServices : IBuildinQueryServices
{
    private readonly HashSet<string> _files;

    /// <summary>
    /// Names are compared ordinally, so a different case is a different file.
    /// </summary>
    public TestQueryServices(IEnumerable<string> files) => _files = files.ToHashSet(StringComparer.Ordinal);

    public static TestQueryServices None => new(Array.Empty<string>());

    public bool QueryStreamingAssets(string fileName) => _files.Contains(fileName);
}

public sealed class TestDecryptionServices : IDecryptionServices
{
    public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => 32;

    public byte[] LoadFromMemory(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    /// <summary>
    /// The returned stream owns the file handle, so whoever receives it must dispose it. The key
    /// must be the one the content was built with.
    /// </summary>
    public Stream LoadFromStream(DecryptFileInfo fileInfo) => new XorStream(new FileStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read), BuiltContent.StreamKey);

    public uint GetManagedReadBufferSize() => 1024;

    private sealed class XorStream : Stream
    {
        private readonly Stream _inner;
        private readonly byte _key;

        public XorStream(Stream inner, byte key)
        {
            _inner = inner;
            _key = key;
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => _inner.Position = value; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = _inner.Read(buffer, offset, count);
            // Only the n bytes really read are decoded, since a read may return fewer than count.
            // With offset 4 and n = 3, indexes 4 to 6 change and the rest of the buffer is left
            // alone.
            for (int i = offset; i < offset + n; i++) buffer[i] ^= _key;
            return n;
        }

        /// <summary>
        /// Seeking needs no extra work because every byte uses the same key, whatever its position.
        /// </summary>
        public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
