namespace Tarn.Engine;

/// <summary>
/// The behaviours of one per-frame callback (Update or LateUpdate), in creation order, each beside whether it is
/// running: started, enabled on an active object and not destroyed. The frame loop reads that flag next to the
/// reference and reaches a behaviour, spread over the heap between its object and transform, only to call it;
/// checking the behaviour's own flags cost as much again as the calls.
/// </summary>
internal sealed class FrameCallbackList
{
    internal struct Entry
    {
        public Behaviour behaviour;
        public bool running;
    }

    private readonly bool _late;

    // The array a running frame loop may still hold after a callback made the list grow: its flags are kept too, so
    // the loop never has to look for a new array after each call.
    private Entry[]? _beforeGrowth;

    public FrameCallbackList(bool late, int capacity)
    {
        _late = late;
        entries = new Entry[capacity];
    }

    public int count { get; private set; }

    /// <summary>The first <see cref="count"/> are in use.</summary>
    public Entry[] entries { get; private set; }

    public void Add(Behaviour behaviour)
    {
        if (count == entries.Length)
        {
            _beforeGrowth ??= entries;
            var grown = entries;
            Array.Resize(ref grown, count * 2);
            entries = grown;
        }
        SlotOf(behaviour) = count;
        entries[count] = new Entry { behaviour = behaviour, running = behaviour.isRunning };
        count++;
    }

    public void Refresh(Behaviour behaviour)
    {
        int slot = SlotOf(behaviour);
        if (slot < 0) return;
        bool running = behaviour.isRunning;
        entries[slot].running = running;
        if (_beforeGrowth is { } held && slot < held.Length) held[slot].running = running;
    }

    /// <summary>The frame loop over the list is done: no loop holds an older array any more.</summary>
    public void EndPass() => _beforeGrowth = null;

    /// <summary>Drops the destroyed behaviours, keeping the others' order and slots in step.</summary>
    public void RemoveDestroyed()
    {
        var all = entries;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var b = all[i].behaviour;
            if (b.isDestroyed)
            {
                SlotOf(b) = -1;
                continue;
            }
            SlotOf(b) = kept;
            all[kept++] = all[i];
        }
        Array.Clear(all, kept, count - kept);
        count = kept;
    }

    private ref int SlotOf(Behaviour behaviour) => ref _late ? ref behaviour.lateUpdateSlot : ref behaviour.updateSlot;
}
