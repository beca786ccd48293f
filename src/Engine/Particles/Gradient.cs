using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Colours (alpha included) along a time from 0 to 1, blended in straight lines between keys and held past both
/// ends; white when there are no keys. In a document: <c>{"colorKeys": [{"color": [1, 1, 1, 1], "time": 0}, ...]}</c>.
/// </summary>
[Serializable]
public sealed class Gradient
{
    /// <summary>In time order.</summary>
    public GradientColorKey[] colorKeys = [];

    public Color Evaluate(float time)
    {
        var keys = colorKeys;
        if (keys.Length == 0) return Color.white;
        if (time <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            float span = b.time - a.time;
            return span <= 0f ? b.color : (Color)Vector4.Lerp(a.color, b.color, (time - a.time) / span);
        }
        return keys[^1].color;
    }
}
