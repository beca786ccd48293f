/*
 * WholeFileStore is tested on its public way in and on the two ways of storing that can be called
 * separately: one that writes without a visible name first, and one that goes through a part file
 * and a rename. Each test gets its own temporary folder and compares both the file's bytes and the
 * folder's complete listing, so a leftover part is caught as surely as wrong content.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Tarn.Assets.Tests;

/// <summary>A file stored whole appears under its name with all its bytes, and nothing else stays in its folder.</summary>
public sealed class WholeFileStoreTests : IDisposable
{
    private static readonly byte[] s_bytes = RandomNumberGenerator.GetBytes(300_000);

    /// <summary>
    /// The unnamed way is expected to work on Linux with an x64 or Arm64 process; elsewhere it must
    /// return false.
    /// </summary>
    private static readonly bool s_unnamedHere =
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public WholeFileStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, "a.bundle");

    private string PartPath => Path.Combine(_folder, "a.bundle~part");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Store_leaves_only_the_whole_file_under_its_name(bool nameTaken)
    {
        // The older file is 7 zero bytes, so storing has to replace a taken name rather than fail
        // on it.
        if (nameTaken) File.WriteAllBytes(FilePath, new byte[7]);

        WholeFileStore.Store(FilePath, PartPath, s_bytes);

        Assert.Equal(s_bytes, File.ReadAllBytes(FilePath));
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(_folder));
    }

    /// <summary>
    /// Only the first case depends on the platform. The other three expect false everywhere,
    /// because the name is taken or there is no folder to hold it.
    /// </summary>
    public static TheoryData<string, bool> UnnamedCases => new()
    {
        { "new name", s_unnamedHere },
        { "a file has the name", false },
        { "a folder has the name", false },
        { "the folder is missing", false },
    };

    // Where the unnamed way cannot name the file it must touch nothing, so that the caller's way starts clean.
    [Theory]
    [MemberData(nameof(UnnamedCases))]
    public void The_unnamed_way_names_only_a_new_file(string situation, bool stored)
    {
        var folder = situation == "the folder is missing" ? Path.Combine(_folder, "missing") : _folder;
        var path = Path.Combine(folder, "a.bundle");
        if (situation == "a file has the name") File.WriteAllBytes(path, new byte[7]);
        if (situation == "a folder has the name") Directory.CreateDirectory(path);

        Assert.Equal(stored, WholeFileStore.TryStoreUnnamed(path, s_bytes));

        if (stored) Assert.Equal(s_bytes, File.ReadAllBytes(path));
        // The file that held the name must keep its own 7 bytes after the refusal.
        if (situation == "a file has the name") Assert.Equal(new byte[7], File.ReadAllBytes(path));
        bool nameThere = stored || situation is "a file has the name" or "a folder has the name";
        // In the missing-folder case the expected list is empty, so the attempt must not create
        // that folder either.
        Assert.Equal(nameThere ? [path] : [], Directory.GetFileSystemEntries(_folder));
    }

    // A run killed while it wrote the part leaves it behind, longer than the next file may be.
    [Fact]
    public void A_part_left_by_a_killed_run_is_written_over_cut_to_size_and_renamed_away()
    {
        // The stale part is 600,007 bytes against 300,000 new ones; without cutting, the stored
        // file would end in 300,007 old zeros.
        File.WriteAllBytes(PartPath, new byte[s_bytes.Length * 2 + 7]);

        // Called directly so that this way is tested even where Store could manage without a part.
        WholeFileStore.StoreThroughPart(FilePath, PartPath, s_bytes);

        Assert.Equal(s_bytes, File.ReadAllBytes(FilePath));
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(_folder));
    }
}
