namespace Tarn.UI;

/// <summary>What happens to a native resource when the UI layer lets it go.</summary>
public enum DestroyMethod
{
    /// <summary>The engine object is destroyed.</summary>
    Destroy,

    /// <summary>Nothing: someone else owns the native resource.</summary>
    None,

    /// <summary>The registered custom destroy handlers are called (the counted loader gets it back).</summary>
    Custom,
}
