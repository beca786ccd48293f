namespace Tarn.ContentBuilder.Ui;

/// <summary>A built UI package: its description bytes and its atlas files, each under the file name it is stored as.</summary>
public sealed record UiCompiledPackage(string name, byte[] description, IReadOnlyDictionary<string, byte[]> resourceFiles)
{
    public string descriptionFileName => $"{name}_fui.bytes";
}
