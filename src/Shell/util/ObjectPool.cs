namespace Game;

/// <summary>A stack of spare objects: the factory makes one when none is spare, the reset action readies a reused one.</summary>
public sealed class ObjectPool<T>
{
    private readonly Action<T>? m_Reset;
    private readonly Func<T> m_New;
    private readonly Stack<T> m_Stack = new();

    public ObjectPool(Func<T> fNew, Action<T>? aReset)
    {
        ArgumentNullException.ThrowIfNull(fNew);
        m_New = fNew;
        m_Reset = aReset;
    }

    public T New()
    {
        if (m_Stack.Count == 0) return m_New();
        var t = m_Stack.Pop();
        m_Reset?.Invoke(t);
        return t;
    }

    public void Store(T t) => m_Stack.Push(t);

    public void Clear() => m_Stack.Clear();
}
