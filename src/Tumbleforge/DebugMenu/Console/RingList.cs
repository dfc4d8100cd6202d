namespace ZDDebug.Console;

/// <summary>
/// An ordered list over a circular buffer: adding at the end and dropping the oldest are O(1), so a
/// console that is full drops its first message without moving the other ten thousand.
/// </summary>
public sealed class RingList<T>
    where T : class
{
    private T?[] _items;
    private int _head;

    public RingList(int capacity = 16) => _items = new T?[Math.Max(4, capacity)];

    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return _items[(_head + index) % _items.Length]!;
        }
    }

    public T First => this[0];

    public T Last => this[Count - 1];

    public void Add(T item)
    {
        if (Count == _items.Length)
        {
            Grow();
        }

        _items[(_head + Count) % _items.Length] = item;
        Count++;
    }

    public T RemoveFirst()
    {
        var item = this[0];
        _items[_head] = null;
        _head = (_head + 1) % _items.Length;
        Count--;
        return item;
    }

    /// <summary>Removes one entry from the middle, moving the later ones down by one.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        for (var i = index; i < Count - 1; i++)
        {
            _items[(_head + i) % _items.Length] = _items[(_head + i + 1) % _items.Length];
        }

        _items[(_head + Count - 1) % _items.Length] = null;
        Count--;
    }

    /// <summary>Position of <paramref name="item"/> (by reference), searching from the end, where the recent entries are; -1 when absent.</summary>
    public int LastIndexOf(T item)
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(this[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        Count = 0;
    }

    private void Grow()
    {
        var larger = new T?[_items.Length * 2];
        for (var i = 0; i < Count; i++)
        {
            larger[i] = _items[(_head + i) % _items.Length];
        }

        _items = larger;
        _head = 0;
    }
}
