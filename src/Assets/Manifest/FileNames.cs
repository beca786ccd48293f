namespace Tarn.Assets;

/// <summary>Checks on names that become file names in the cache: no folders, no "..", nothing absolute.</summary>
public static class FileNames
{
    private const int MaxLength = 200;

    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        if (name is "." or "..") return false;
        foreach (char c in name)
        {
            bool allowed = char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-';
            if (!allowed) return false;
        }
        return true;
    }

    /// <summary>A package version becomes part of file names, so it follows the same rule.</summary>
    public static bool IsValidVersion(string? version) => IsPlainFileName(version) && !version!.Contains("..", StringComparison.Ordinal);
}
