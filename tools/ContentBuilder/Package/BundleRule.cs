using Tarn.Assets;

namespace Tarn.ContentBuilder.Package;

/// <summary>
/// One line of the rules file: assets under <see cref="Folder"/> go into the bundle <see cref="Bundle"/> (or, with
/// "{name}" in it, one bundle per direct sub-folder or file), stored as <see cref="Encryption"/>, with tags, and
/// copied into the application when <see cref="Buildin"/> is set.
/// </summary>
public sealed record BundleRule
{
    public required string Folder { get; init; }

    public required string Bundle { get; init; }

    public BundleEncryption Encryption { get; init; }

    public IReadOnlyList<string> Tags { get; init; } = Array.Empty<string>();

    public bool Buildin { get; init; }

    public bool Matches(string location) => location.StartsWith(Folder.TrimEnd('/') + "/", StringComparison.Ordinal);

    /// <summary>The bundle an asset of this rule goes to.</summary>
    public string BundleFor(string location)
    {
        if (!Bundle.Contains("{name}", StringComparison.Ordinal)) return Bundle;
        var rest = location[(Folder.TrimEnd('/').Length + 1)..];
        var first = rest.Split('/')[0];
        var name = rest.Contains('/') ? first : Path.GetFileNameWithoutExtension(first);
        return Bundle.Replace("{name}", name.ToLowerInvariant(), StringComparison.Ordinal);
    }
}
