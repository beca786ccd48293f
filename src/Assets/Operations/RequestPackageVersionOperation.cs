namespace Tarn.Assets;

public sealed class RequestPackageVersionOperation : TaskOperation
{
    /// <summary>The version the server announced, once succeeded.</summary>
    public string PackageVersion { get; internal set; } = string.Empty;
}
