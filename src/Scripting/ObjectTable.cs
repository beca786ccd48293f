using System.Diagnostics.CodeAnalysis;

namespace Tarn.Scripting;

/// <summary>
/// The native objects that Lua userdata stand for. A userdata holds a handle into this table; a reference-type
/// object has one handle (and so one live userdata) for as long as any userdata of it lives. A handle whose last
/// userdata was collected is released at the next <see cref="ReleaseCollected"/>, not inside the collector.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[256];
    private int[] _userdataCounts = new int[256];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _collected = new();
    private int _next = 1;

    /// <summary>How many native objects Lua currently keeps alive.</summary>
    public int Count { get; private set; }

    // Read on every call with a receiver; the throw stays in a helper so that callers can inline this.
    public object Get(int handle) => (uint)handle < (uint)_next && _slots[handle] is { } value ? value : Stale();

    [DoesNotReturn]
    private static object Stale() => throw new InvalidOperationException("stale object handle");

    public bool TryGetHandle(object value, out int handle) => _handles.TryGetValue(value, out handle);

    /// <summary>A new handle; reference-type objects are remembered so the same object maps to the same handle.</summary>
    public int Add(object value, bool byIdentity)
    {
        var handle = _free.Count > 0 ? _free.Pop() : NextHandle();
        _slots[handle] = value;
        _userdataCounts[handle] = 0;
        if (byIdentity)
            _handles[value] = handle;
        Count++;
        return handle;
    }

    public void OnUserdataCreated(int handle) => _userdataCounts[handle]++;

    public void OnUserdataCollected(int handle)
    {
        if ((uint)handle >= (uint)_next || --_userdataCounts[handle] > 0)
            return;
        _collected.Add(handle);
    }

    /// <summary>Drops every handle that no userdata refers to any more; returns how many were dropped.</summary>
    public int ReleaseCollected()
    {
        var released = 0;
        foreach (var handle in _collected)
        {
            if (_userdataCounts[handle] != 0 || _slots[handle] is not { } value)
                continue;
            if (_handles.TryGetValue(value, out var known) && known == handle)
                _handles.Remove(value);
            _slots[handle] = null;
            _free.Push(handle);
            Count--;
            released++;
        }
        _collected.Clear();
        return released;
    }

    private int NextHandle()
    {
        if (_next == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _userdataCounts, _userdataCounts.Length * 2);
        }
        return _next++;
    }
}
