// Tweens: values eased from where they are to an end value over time (floats, vectors, colours and material
// properties), with delays, loops, completion callbacks and kills by target or all at once. The host advances
// every running tween once per frame, after the clip players and before LateUpdate, on scaled time.
// It relies on the host's frame loop and, for material tweens, the rendering model's materials.
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Starts, advances and kills tweens. Scripts reach it as <c>CS.Tarn.Engine.Tweening</c>.</summary>
public static class Tweening
{
    private static readonly List<Tween> s_running = new();

    /// <summary>The easing a new tween gets: an out-quad curve.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens started and neither completed nor killed.</summary>
    public static int runningCount
    {
        get
        {
            int count = 0;
            foreach (var tween in s_running)
                if (tween.isActive) count++;
            return count;
        }
    }

    public static Tween ToFloat(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(new ValueTween<float>(null, getter, setter, endValue, duration, LerpFloat));

    public static Tween ToVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Start(new ValueTween<Vector2>(null, getter, setter, endValue, duration, Vector2.Lerp));

    public static Tween ToVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(new ValueTween<Vector3>(null, getter, setter, endValue, duration, Vector3.Lerp));

    public static Tween ToVector4(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Start(new ValueTween<Vector4>(null, getter, setter, endValue, duration, Vector4.Lerp));

    public static Tween ToColor(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(new ValueTween<Color>(null, getter, setter, endValue, duration, LerpColor));

    /// <summary>Moves a material's float property from its current value to the end value; the material is the target.</summary>
    public static Tween MaterialFloat(Material material, string property, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Start(new ValueTween<float>(material, () => material.GetFloat(property), v => material.SetFloat(property, v), endValue, duration, LerpFloat));
    }

    public static Tween MaterialColor(Material material, string property, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Start(new ValueTween<Color>(material, () => material.GetColor(property), v => material.SetColor(property, v), endValue, duration, LerpColor));
    }

    public static Tween MaterialVector(Material material, string property, Vector4 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Start(new ValueTween<Vector4>(material, () => material.GetVector(property), v => material.SetVector(property, v), endValue, duration, Vector4.Lerp));
    }

    /// <summary>Ends every running tween of the target; with <paramref name="complete"/> they first jump to their end. The number ended.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < s_running.Count; i++)
        {
            var tween = s_running[i];
            if (!tween.isActive || !Equals(tween.target, target)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Ends every running tween of the program; with <paramref name="complete"/> they first jump to their end. The number ended.</summary>
    public static int KillAll(bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < s_running.Count; i++)
        {
            if (!s_running[i].isActive) continue;
            s_running[i].Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>
    /// Plays every running tween on by the frame's time. Tweens started by a callback wait for the next frame; an
    /// exception in a tween's setter or callback is logged and ends that tween only.
    /// </summary>
    internal static void AdvanceAll(float deltaTime)
    {
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = s_running[i];
            try
            {
                tween.Advance(deltaTime);
            }
            catch (Exception e)
            {
                tween.Kill();
                Debug.LogException(e, "tween");
            }
        }
        s_running.RemoveAll(static t => !t.isActive);
    }

    internal static void Reset()
    {
        s_running.Clear();
        defaultEase = Ease.OutQuad;
    }

    private static Tween Start(Tween tween)
    {
        s_running.Add(tween);
        return tween;
    }

    private static float LerpFloat(float a, float b, float t) => a + (b - a) * t;

    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
