namespace Tarn.UI;

/// <summary>A rectangle in UI units: origin at the top left, y growing downwards.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;

    public float yMax => y + height;

    public bool Contains(float px, float py) => px >= x && py >= y && px < xMax && py < yMax;
}
