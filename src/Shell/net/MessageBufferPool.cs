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
    private int _lastLength;
    private Stack<byte[]>? _lastStack;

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
        var array = Take(bytes.Length);
        bytes.CopyTo(array);
        return array;
    }

    /// <summary>An array of exactly <paramref name="length"/> bytes (not cleared), kept or new; the receiving side calls this.</summary>
    public byte[] Take(int length)
    {
        if (length == 0) return Array.Empty<byte>();
        if (TryTake(length, out var array)) return array;
        TakeOverReturned();
        return TryTake(length, out array) ? array : new byte[length];
    }

    /// <summary>Keeps an array the receiving side took and did not hand on; the receiving side calls this.</summary>
    public void Keep(byte[] array)
    {
        if (array.Length == 0 || _freeBytes + array.Length > MaxKeptBytes) return;
        StackFor(array.Length).Push(array);
        _freeBytes += array.Length;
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
        var stack = _lastStack is not null && _lastLength == length ? _lastStack : FindStack(length);
        if (stack is not null && stack.TryPop(out array!))
        {
            _freeBytes -= length;
            return true;
        }
        array = null!;
        return false;
    }

    // A stream mostly repeats a length, so the last stack found is tried before the dictionary.
    private Stack<byte[]>? FindStack(int length)
    {
        if (!_free.TryGetValue(length, out var stack)) return null;
        _lastLength = length;
        _lastStack = stack;
        return stack;
    }

    private Stack<byte[]> StackFor(int length)
    {
        if (!_free.TryGetValue(length, out var stack)) _free[length] = stack = new Stack<byte[]>();
        return stack;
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
        foreach (var array in _takenOver) Keep(array);
        _takenOver.Clear();
    }
}
