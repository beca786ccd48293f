using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// Received messages on their way from the receiving side (one receive at a time, whichever pool thread runs it) to
/// the one reader. Messages are numbered from 0 in order; the writer owns the count written and the reader the count
/// read, each stores only its own, so a message crosses without a lock or an interlocked operation and the reader
/// can take a whole batch after one look at the writer's count. When the reader is a whole ring behind, the writer
/// goes on in a ring twice the size and the reader moves over once it has read the old one to its end; a steady
/// stream therefore allocates nothing once the ring has grown to its largest backlog.
/// </summary>
internal sealed class MessageRing
{
    private const int InitialCapacity = 256;
    private const int LineBytes = 128;

    private Ring _writeRing;
    private long _readSeenByWriter;
    private Ring _readRing;
    private Counters _counters;

    public MessageRing()
    {
        _writeRing = new Ring(InitialCapacity, start: 0);
        _readRing = _writeRing;
    }

    /// <summary>Messages written so far; any thread may look, the reader sees every one of them in full.</summary>
    public long WrittenCount => Volatile.Read(ref _counters.Written);

    /// <summary>Messages read so far; the reader's own count.</summary>
    public long ReadCount => _counters.Read;

    /// <summary>Written and not yet read, as seen from any thread.</summary>
    public int Count => (int)(Volatile.Read(ref _counters.Written) - Volatile.Read(ref _counters.Read));

    /// <summary>Adds the next message; only the writer calls this.</summary>
    public void Write(byte[] message)
    {
        long position = _counters.Written;
        var ring = _writeRing;
        if (position - Math.Max(_readSeenByWriter, ring.Start) >= ring.Slots.Length)
        {
            _readSeenByWriter = Volatile.Read(ref _counters.Read);
            if (position - Math.Max(_readSeenByWriter, ring.Start) >= ring.Slots.Length) ring = Grow(ring, position);
        }
        ring.Slots[position & ring.Mask] = message;
        Volatile.Write(ref _counters.Written, position + 1);
    }

    /// <summary>The next message; only the reader calls this, and only once it has seen <see cref="WrittenCount"/> pass <see cref="ReadCount"/>.</summary>
    public byte[] Take()
    {
        long position = _counters.Read;
        var ring = _readRing;
        // The writer set the old ring's end and link before it counted the first message of the new ring, and the
        // reader has seen that count, so both are visible here.
        if (position == ring.End)
        {
            ring = ring.Next!;
            _readRing = ring;
        }
        long slot = position & ring.Mask;
        var message = ring.Slots[slot]!;
        ring.Slots[slot] = null;
        Volatile.Write(ref _counters.Read, position + 1);
        return message;
    }

    private Ring Grow(Ring full, long position)
    {
        var larger = new Ring(full.Slots.Length * 2, start: position);
        full.End = position;
        Volatile.Write(ref full.Next, larger);
        _writeRing = larger;
        return larger;
    }

    private sealed class Ring(int capacity, long start)
    {
        public readonly byte[]?[] Slots = new byte[capacity][];
        public readonly long Mask = capacity - 1;
        public readonly long Start = start;

        // The first message that is not in this ring, once the writer has moved on to next.
        public long End = long.MaxValue;
        public Ring? Next;
    }

    // The two counts on cache lines of their own (two lines apart, for processors that fetch lines in pairs), so that
    // each side's stores do not take the line the other side reads from it.
    [StructLayout(LayoutKind.Explicit, Size = 3 * LineBytes)]
    private struct Counters
    {
        [FieldOffset(LineBytes)] public long Written;
        [FieldOffset(2 * LineBytes)] public long Read;
    }
}
