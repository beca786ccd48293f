namespace Tarn.Engine;

public static class ObjectExtensions
{
    /// <summary>False for null and for objects already torn down; a deferred Destroy keeps the object live until the end of its frame.</summary>
    public static bool IsAlive(this Object? obj) => obj is not null && !obj.isDestroyed;
}
