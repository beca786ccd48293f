using System.Numerics;

namespace Tarn.Engine;

/// <summary>A transform with a rectangle: the size and pivot that UI layout works with.</summary>
public sealed class RectTransform : Transform
{
    public Vector2 sizeDelta { get; set; }

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition
    {
        get => new(localPosition.X, localPosition.Y);
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }
}
