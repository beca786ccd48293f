using System.Security.Cryptography;

namespace Tarn.ContentBuilder.Package;

/// <summary>
/// The manifest signing key: a PEM file outside the repository. Without --key the development key in the user's
/// data folder is used, and made on first use; the file is readable by its owner only.
/// </summary>
public sealed class SigningKey
{
    private readonly byte[] _privateScalar;

    private SigningKey(byte[] privateScalar, byte[] publicKey)
    {
        _privateScalar = privateScalar;
        PublicKey = publicKey;
    }

    /// <summary>The public half as SubjectPublicKeyInfo bytes.</summary>
    public byte[] PublicKey { get; }

    public string PublicKeyPem => PemEncoding.WriteString("PUBLIC KEY", PublicKey);

    public static string DefaultPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create),
        "tarn", "content-signing-key.pem");

    public byte[] Sign(ReadOnlySpan<byte> data) => DeterministicEcdsa.Sign(data, _privateScalar);

    /// <summary>The key at that path; when it does not exist, a new development key is written there first.</summary>
    public static SigningKey LoadOrCreate(string path, Action<string> report)
    {
        if (!File.Exists(path)) Create(path, report);
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportFromPem(File.ReadAllText(path));
        var parameters = ecdsa.ExportParameters(includePrivateParameters: true);
        if (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            throw new InvalidOperationException($"The signing key {path} is not a P-256 key.");
        return new SigningKey(parameters.D!, ecdsa.ExportSubjectPublicKeyInfo());
    }

    private static void Create(string path, Action<string> report)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(temp, System.Text.Encoding.ASCII, options))
            writer.Write(ecdsa.ExportPkcs8PrivateKeyPem());
        File.Move(temp, path, overwrite: false);
        report($"Created a development signing key at {path}");
    }
}
