namespace Lumivex.Platform.Audio;

/// <summary>
/// A first-in first-out queue of value commands between game threads and the audio thread. Each side holds the
/// lock for one copy only; the ring grows on the producing side, so the consumer never allocates.
/// </summary>
internal sealed class CommandQueue<T> where T : struct
{
    private readonly Lock _lock = new();
    private T[] _items;
    private int _head;
    private int _count;

    public CommandQueue(int capacity = 256)
    {
        _items = new T[Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity))];
    }

    public int Count
    {
        get
        {
            lock (_lock)
                return _count;
        }
    }

    public void Enqueue(in T item)
    {
        lock (_lock)
        {
            if (_count == _items.Length)
                Grow();
            _items[(_head + _count) & (_items.Length - 1)] = item;
            _count++;
        }
    }

    public bool TryDequeue(out T item)
    {
        lock (_lock)
        {
            if (_count == 0)
            {
                item = default;
                return false;
            }
            item = _items[_head];
            _items[_head] = default; // drop references the command held
            _head = (_head + 1) & (_items.Length - 1);
            _count--;
            return true;
        }
    }

    private void Grow()
    {
        var bigger = new T[_items.Length * 2];
        for (var i = 0; i < _count; i++)
            bigger[i] = _items[(_head + i) & (_items.Length - 1)];
        _items = bigger;
        _head = 0;
    }
}
