/*
 * Holds one component as written in package.json, with its size and its children in authored
 * order.
 */
namespace Tarn.ContentBuilder.Ui;

public sealed class UiSourceComponent
{
    public string Name { get; set; } = string.Empty;

    public float Width { get; set; }

    public float Height { get; set; }

    public List<UiSourceChild> Children { get; set; } = new();
}
