/*
 * Turns a bundle's manifest entry and file path into a readable archive. OpenStream picks the byte
 * source from the entry's Encryption value, and Open parses the table from wherever that stream is
 * positioned. The returned archive then owns the stream.
 */
namespace Tarn.Assets;

/// <summary>Opens a bundle file the way its manifest entry says it is stored, through the decryption services.</summary>
internal static class BundleOpener
{
    public static BundleArchive Open(BundleInfo bundle, string path, IDecryptionServices? decryption)
    {
        var stream = OpenStream(bundle, path, decryption);
        try
        {
            return BundleArchive.Open(stream);
        }
        catch
        {
            // No archive exists yet to own the stream, so a failed parse would otherwise leave the
            // file open.
            stream.Dispose();
            throw;
        }
    }

    private static Stream OpenStream(BundleInfo bundle, string path, IDecryptionServices? decryption)
    {
        if (bundle.Encryption == BundleEncryption.None) return OpenFile(path);
        if (decryption is null) throw new InvalidOperationException($"Bundle {bundle.Name} is encrypted and no decryption service is set.");
        var info = new DecryptFileInfo(bundle.Name, path);
        switch (bundle.Encryption)
        {
            case BundleEncryption.Offset:
                var file = OpenFile(path);
                // BundleArchive takes the current position as its start: with an offset of 32, the
                // magic is read from byte 32.
                file.Position = checked((long)decryption.LoadFromFileOffset(info));
                return file;
            case BundleEncryption.Stream:
                // BufferedStream rejects a size of zero; the clamp raises 0 to 16 and caps large
                // values at 1 MiB.
                int bufferSize = (int)Math.Clamp(decryption.GetManagedReadBufferSize(), 16u, 1u << 20);
                return new BufferedStream(decryption.LoadFromStream(info), bufferSize);
            default:
                return new MemoryStream(decryption.LoadFromMemory(info), writable: false);
        }
    }

    private static FileStream OpenFile(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
}
