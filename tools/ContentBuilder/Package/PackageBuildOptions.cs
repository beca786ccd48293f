namespace Tarn.ContentBuilder.Package;

/// <summary>What one package build reads and writes.</summary>
public sealed record PackageBuildOptions
{
    public required string ContentDirectory { get; init; }

    public required string OutputDirectory { get; init; }

    public string Platform { get; init; } = "win";

    public int ResVer { get; init; } = 1;

    public string PackageName { get; init; } = "Game";

    /// <summary>build-settings.json: the Lua pack table and the one-byte key of "stream" bundles.</summary>
    public required string SettingsFile { get; init; }

    /// <summary>The PEM file of the signing key; made on first use when it does not exist.</summary>
    public string KeyFile { get; init; } = SigningKey.DefaultPath;

    /// <summary>The build time written into the manifest; fixed so that builds are reproducible.</summary>
    public DateTimeOffset BuildTime { get; init; } = DateTimeOffset.UnixEpoch;
}
