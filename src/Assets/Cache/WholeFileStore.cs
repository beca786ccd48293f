using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarn.Assets;

/// <summary>
/// Writes a file whose bytes are all at hand into its folder, so that its name appears only with the whole file and
/// a killed process never leaves a part under it. On Linux the file is written without a name (O_TMPFILE) and named
/// once every byte is in (linkat): one change of the folder, where a temporary name and a rename take two, and ext4
/// renames slowly when several files are stored at once. Elsewhere, on file systems without unnamed files and over a
/// name that exists, it is written under a temporary name beside its own and renamed over it.
/// </summary>
internal static class WholeFileStore
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkFollow = 0x400;
    private const int FallocKeepSize = 1;
    private const int OpenWriteOnly = 1;
    private const int OpenCloseOnExec = 0x80000;
    private const int UnnamedFlag = 0x400000;

    // Read and write for everyone, less the umask: what the runtime gives a file it creates.
    private const int CreateMode = 0x1B6;

    private static readonly int? s_openUnnamed = OpenFlags();

    /// <summary>
    /// Stores the bytes as <paramref name="path"/>, replacing what has that name; <paramref name="part"/> is the
    /// temporary name beside it for when the file cannot be written unnamed.
    /// </summary>
    public static void Store(string path, string part, ReadOnlySpan<byte> bytes)
    {
        if (!TryStoreUnnamed(path, bytes)) StoreThroughPart(path, part, bytes);
    }

    /// <summary>
    /// The bytes as a new file named <paramref name="path"/>, made in its folder; false, with nothing stored and no
    /// name touched, on a platform or file system without unnamed files, when the folder is missing or when the name
    /// exists. A write that fails throws, and the unnamed file then simply disappears.
    /// </summary>
    public static bool TryStoreUnnamed(string path, ReadOnlySpan<byte> bytes)
    {
        if (s_openUnnamed is not { } flags) return false;
        int descriptor = open(Path.GetDirectoryName(Path.GetFullPath(path))!, flags, CreateMode);
        if (descriptor < 0) return false;
        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        // Reserving the size first spares the file system its block reservation on every page; it is only a help.
        fallocate(descriptor, FallocKeepSize, 0, bytes.Length);
        RandomAccess.Write(handle, bytes, 0);
        return linkat(AtCurrentFolder, $"/proc/self/fd/{descriptor}", AtCurrentFolder, path, AtSymlinkFollow) == 0;
    }

    /// <summary>
    /// Writes the bytes under <paramref name="part"/>, then renames it over <paramref name="path"/>; a part that
    /// cannot be renamed is deleted, since the next store writes it again from its bytes.
    /// </summary>
    public static void StoreThroughPart(string path, string part, ReadOnlySpan<byte> bytes)
    {
        using (var handle = OpenNew(part, bytes.Length)) RandomAccess.Write(handle, bytes, 0);
        try
        {
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PackageCache.DeleteQuietly(part);
            throw;
        }
    }

    // Creating the file as new spares the truncation that opening with Create adds, a transaction of its own; only a
    // part left by a killed run is opened again to be truncated. The whole size is reserved as in the unnamed way.
    private static SafeFileHandle OpenNew(string part, long size)
    {
        try
        {
            return File.OpenHandle(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, size);
        }
        catch (IOException) when (File.Exists(part))
        {
            return File.OpenHandle(part, FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.None, size);
        }
    }

    // O_TMPFILE carries O_DIRECTORY, whose value differs between processor families; only 64-bit ones, where
    // fallocate takes 64-bit offsets.
    private static int? OpenFlags()
    {
        if (!OperatingSystem.IsLinux()) return null;
        int? directory = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 0x10000,
            Architecture.Arm64 => 0x4000,
            _ => null,
        };
        return directory is { } d ? UnnamedFlag | d | OpenWriteOnly | OpenCloseOnExec : null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int fallocate(int descriptor, int mode, long offset, long length);

    [DllImport("libc", SetLastError = true)]
    private static extern int linkat(int oldFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, int newFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath, int flags);
}
