using Tarn.Engine;
using Object = Tarn.Engine.Object;

namespace Tarn.UI;

/// <summary>
/// A native texture as the UI layer holds it. Users take and release references; when the last reference goes,
/// <see cref="onRelease"/> is raised. <see cref="Dispose"/> hands the native texture back according to its
/// <see cref="destroyMethod"/>: with <see cref="DestroyMethod.Custom"/> through <see cref="customDestroyMethod"/>.
/// </summary>
public sealed class UiTexture
{
    public UiTexture(Object nativeTexture, float width, float height, DestroyMethod destroyMethod = DestroyMethod.Destroy)
    {
        this.nativeTexture = nativeTexture;
        this.width = width;
        this.height = height;
        this.destroyMethod = destroyMethod;
    }

    /// <summary>Handlers that get a native texture back when a texture with the custom destroy method is disposed.</summary>
    public static event Action<Object>? customDestroyMethod;

    /// <summary>Raised when the last reference is released.</summary>
    public event Action<UiTexture>? onRelease;

    public Object? nativeTexture { get; private set; }

    public float width { get; }

    public float height { get; }

    public DestroyMethod destroyMethod { get; }

    public int refCount { get; private set; }

    public bool isDisposed => nativeTexture is null;

    public void AddRef() => refCount++;

    public void ReleaseRef()
    {
        if (refCount <= 0) return;
        if (--refCount == 0) onRelease?.Invoke(this);
    }

    public void Dispose()
    {
        var native = nativeTexture;
        if (native is null) return;
        nativeTexture = null;
        onRelease = null;
        switch (destroyMethod)
        {
            case DestroyMethod.Custom:
                customDestroyMethod?.Invoke(native);
                break;
            case DestroyMethod.Destroy:
                if (native.IsAlive() && EngineHost.current is not null) Object.Destroy(native);
                break;
        }
    }

    internal static void ResetHandlers() => customDestroyMethod = null;
}
