using System.Numerics;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Baked build masks: line segments over the ground (x, z) with the drawing queue of the actors just behind each.
/// Stored on the map template and asked at run time without any mask components.
/// </summary>
[Serializable]
public sealed class MaskData
{
    /// <summary>The queue of a point in front of every line: drawn after every numbered mask.</summary>
    internal const int FrontQueue = 2512;

    [ScriptVisible] public Vector2[] m_Start = [];
    [ScriptVisible] public Vector2[] m_End = [];
    [ScriptVisible] public int[] m_Queue = [];

    /// <summary>
    /// The queue of the nearest line in front of the ground point (x, z = y): among segments strictly spanning x,
    /// the one whose depth at x is largest without passing y; 2512 when the point is in front of every line.
    /// </summary>
    [ScriptVisible]
    public int GetQueue(float x, float y)
    {
        int result = FrontQueue;
        float best = float.MinValue;
        int count = Math.Min(m_Start.Length, Math.Min(m_End.Length, m_Queue.Length));
        for (int i = 0; i < count; i++)
        {
            var s = m_Start[i];
            var e = m_End[i];
            if (!(s.X < x && x < e.X)) continue;
            float depth = s.Y + (e.Y - s.Y) * (x - s.X) / (e.X - s.X);
            if (depth > y || depth <= best) continue;
            result = m_Queue[i];
            best = depth;
        }
        return result;
    }

    /// <summary>Editor drawing aid; there is nothing to draw in a running game.</summary>
    [ScriptVisible]
    public void DrawGizmos()
    {
    }
}
