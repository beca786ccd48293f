namespace Tarn.UI;

/// <summary>What a UI package holds, as its description file lists it: items and, for components, their children.</summary>
public sealed class UiPackageDescription
{
    public string id { get; set; } = string.Empty;

    public string name { get; set; } = string.Empty;

    public List<UiItemDescription> items { get; set; } = new();
}
