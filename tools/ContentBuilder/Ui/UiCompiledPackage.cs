namespace Tarn.ContentBuilder.Ui;

/// <summary>A built UI package: its description bytes and its atlas files, each under the file name it is stored as.</summary>
public sealed record UiCompiledPackage(string Name, byte[] Description, IReadOnlyDictionary<string, byte[]> ResourceFiles)
{
    public string DescriptionFileName => $"{Name}_fui.bytes";
}
