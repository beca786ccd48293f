namespace Game;

/// <summary>
/// Arrays of exactly a message's length, kept for reuse once the receiver is done with them: a message is handed on
/// as an array of its own length, and a steady stream of messages of a few sizes then allocates nothing. The receiving
/// side takes arrays from lists of its own and the main thread gives them back a whole update's worth at a time, so
/// the two threads meet once per update rather than once per message. Holds at most <see cref="MaxKeptBytes"/>;
/// arrays beyond that are left to the collector.
/// </summary>
internal sealed class MessageBufferPool
{
    public const int MaxKeptBytes = 4 * 1024 * 1024;

    // Only the receiving side touches these (one receive at a time, whichever pool thread runs it).
    private readonly Dictionary<int, Stack<byte[]>> _free = new();
    private long _freeBytes;

    // Given back by the main thread, waiting for the receiving side to take them over. The lists trade places under
    // the gate, so the gate is an object of its own.
    private readonly object _returnGate = new();
    private List<byte[]> _returned = new();
    private List<byte[]> _takenOver = new();
    private long _returnedBytes;
    private int _returnedCount;

    /// <summary>An array of exactly the length of <paramref name="bytes"/> holding a copy of them; the receiving side calls this.</summary>
    public byte[] Copy(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return Array.Empty<byte>();
        if (!TryTake(bytes.Length, out var array))
        {
            TakeOverReturned();
            if (!TryTake(bytes.Length, out array)) return bytes.ToArray();
        }
        bytes.CopyTo(array);
        return array;
    }

    /// <summary>Takes the arrays back and empties the list; the caller touches none of them afterwards.</summary>
    public void Return(List<byte[]> arrays)
    {
        lock (_returnGate)
        {
            foreach (var array in arrays)
            {
                if (array.Length == 0 || _returnedBytes + array.Length > MaxKeptBytes) continue;
                _returned.Add(array);
                _returnedBytes += array.Length;
            }
            _returnedCount = _returned.Count;
        }
        arrays.Clear();
    }

    private bool TryTake(int length, out byte[] array)
    {
        if (_free.TryGetValue(length, out var stack) && stack.TryPop(out array!))
        {
            _freeBytes -= length;
            return true;
        }
        array = null!;
        return false;
    }

    private void TakeOverReturned()
    {
        if (Volatile.Read(ref _returnedCount) == 0) return;
        var taken = _takenOver;
        lock (_returnGate)
        {
            (_takenOver, _returned) = (_returned, taken);
            _returnedBytes = 0;
            _returnedCount = 0;
        }
        foreach (var array in _takenOver)
        {
            if (_freeBytes + array.Length > MaxKeptBytes) continue;
            if (!_free.TryGetValue(array.Length, out var stack)) _free[array.Length] = stack = new Stack<byte[]>();
            stack.Push(array);
            _freeBytes += array.Length;
        }
        _takenOver.Clear();
    }
}
