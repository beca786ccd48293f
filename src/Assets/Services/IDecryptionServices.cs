namespace Tarn.Assets;

/// <summary>
/// Opens scrambled bundle files. Which call a bundle needs is fixed by its manifest entry: "offset" bundles are read
/// after a prefix, "stream" bundles through a transforming stream, "memory" bundles from a decoded copy.
/// </summary>
public interface IDecryptionServices
{
    /// <summary>How many bytes precede the archive in the file.</summary>
    ulong LoadFromFileOffset(DecryptFileInfo fileInfo);

    /// <summary>The archive bytes of the file.</summary>
    byte[] LoadFromMemory(DecryptFileInfo fileInfo);

    /// <summary>A readable, seekable stream that yields the archive bytes.</summary>
    Stream LoadFromStream(DecryptFileInfo fileInfo);

    /// <summary>The read buffer size put in front of a stream from <see cref="LoadFromStream"/>.</summary>
    uint GetManagedReadBufferSize();
}
