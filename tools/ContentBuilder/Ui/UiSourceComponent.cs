/*
 * Plain data for one authored component; an omitted size stays 0 and omitted children an empty
 * list.
 */
namespace Tarn.ContentBuilder.Ui;

public sealed class UiSourceComponent
{
    public string name { get; set; } = string.Empty;

    public float width { get; set; }

    public float height { get; set; }

    public List<UiSourceChild> children { get; set; } = new();
}
