/*
 * Holds one native sound object until Dispose gives it up, by the route that the destroyMethod
 * chosen at construction selects: the static customDestroyMethod event, Object.Destroy, or nothing
 * at all.
 */
using Tarn.Engine;
using Object = Tarn.Engine.Object;

namespace Tarn.UI;

/// <summary>A sound of a package, held like a texture: given back through the custom handlers when destroyed.</summary>
public sealed class UiAudioClip
{
    public UiAudioClip(Object nativeClip, DestroyMethod destroyMethod = DestroyMethod.Destroy)
    {
        this.nativeClip = nativeClip;
        this.destroyMethod = destroyMethod;
    }

    public static event Action<Object>? customDestroyMethod;

    public Object? nativeClip { get; private set; }

    public DestroyMethod destroyMethod { get; }

    public void Dispose()
    {
        var native = nativeClip;
        if (native is null) return;
        // Cleared before the handlers run, so a second Dispose, even one made from inside a
        // handler, stops at the null check.
        nativeClip = null;
        if (destroyMethod == DestroyMethod.Custom) customDestroyMethod?.Invoke(native);
        else if (destroyMethod == DestroyMethod.Destroy && native.IsAlive() && EngineHost.current is not null) Object.Destroy(native);
    }

    internal static void ResetHandlers() => customDestroyMethod = null;
}
