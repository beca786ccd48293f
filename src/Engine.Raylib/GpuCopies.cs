using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The GPU copies of one kind of engine object, held without keeping the objects alive: a copy goes at the sweep
/// after its object is destroyed, released, or collected because nothing holds it any more.
/// </summary>
internal sealed class GpuCopies<TObject, TCopy> where TObject : Tarn.Engine.Object
{
    private readonly Dictionary<int, (WeakReference<TObject> Owner, TCopy Copy)> _copies = new();
    private readonly List<int> _gone = new();

    public int count => _copies.Count;

    public bool TryGetValue(TObject owner, [MaybeNullWhen(false)] out TCopy copy)
    {
        bool found = _copies.TryGetValue(owner.GetInstanceID(), out var entry);
        copy = entry.Copy;
        return found;
    }

    public void Set(TObject owner, TCopy copy)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_copies, owner.GetInstanceID(), out bool existed);
        if (!existed) entry.Owner = new WeakReference<TObject>(owner);
        entry.Copy = copy;
    }

    /// <summary>Frees the copies whose objects were collected or are gone by the caller's rule; a sweep with nothing to free allocates nothing.</summary>
    public void Sweep(Action<TCopy> free, Func<TObject, bool> gone)
    {
        _gone.Clear();
        foreach (var (id, entry) in _copies)
            if (!entry.Owner.TryGetTarget(out var owner) || gone(owner)) _gone.Add(id);
        foreach (int id in _gone)
        {
            _copies.Remove(id, out var entry);
            free(entry.Copy);
        }
    }

    public void Clear(Action<TCopy> free)
    {
        foreach (var entry in _copies.Values) free(entry.Copy);
        _copies.Clear();
    }
}
