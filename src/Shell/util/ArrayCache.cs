// Utilities: small containers and helpers that native code and scripts share.
// The pools rely on nothing but the base library and are invisible to the scripts; ArrayCache is the one type of the
// shell that may be used from several threads, under its own lock, while ObjectPool belongs to one thread at a time.

namespace Game;

/// <summary>
/// Keeps up to a fixed number of released arrays and hands one back when an array of exactly the asked length is
/// wanted. A full cache overwrites its positions in turn. It neither clears arrays nor notices a double release.
/// </summary>
public sealed class ArrayCache<T>
{
    private readonly List<T[]> m_Caches;
    private readonly int m_MaxCount;
    private int m_RemoveIndex;
    private readonly Lock _lockObject = new();

    public ArrayCache(int maxCount)
    {
        if (maxCount <= 0) throw new ArgumentException("Max count must be greater than zero.", nameof(maxCount));
        m_MaxCount = maxCount;
        m_Caches = new List<T[]>(maxCount);
    }

    /// <summary>The smallest multiple of <paramref name="split"/> that is not below <paramref name="len"/>.</summary>
    public static int GetCacheArrayLen(int len, int split) => split * (int)MathF.Ceiling((float)len / split);

    public T[] ApplyFitCache(int num, int split) => ApplyCache(GetCacheArrayLen(num, split));

    /// <summary>A released array of exactly <paramref name="num"/> elements, as it was released, or a new one.</summary>
    public T[] ApplyCache(int num)
    {
        lock (_lockObject)
        {
            for (int i = 0; i < m_Caches.Count; i++)
            {
                var array = m_Caches[i];
                if (array.Length != num) continue;
                m_Caches.RemoveAt(i);
                return array;
            }
        }
        return new T[num];
    }

    public void ReleaseCache(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        lock (_lockObject)
        {
            if (m_Caches.Count < m_MaxCount)
            {
                m_Caches.Add(array);
                return;
            }
            m_Caches[m_RemoveIndex] = array;
            m_RemoveIndex = (m_RemoveIndex + 1) % m_MaxCount;
        }
    }
}
