namespace Tarn.ContentBuilder;

/// <summary>Output files of the builder's commands: written under a temporary name and moved over the target, so a
/// stopped build never leaves half a file behind.</summary>
internal static class ContentFiles
{
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
