using System.Collections;

namespace Openfield.Engine;

/// <summary>
/// A list of distinct references in the order they were added, for the engine's registries and
/// hierarchies. Removing costs little near either end: the search runs from both ends at once and
/// the shorter side moves to close the gap. Scenes build, start and tear down their objects in
/// order (or in reverse), so those removals stay cheap where a plain list would move all the rest.
/// Items are compared by reference.
/// </summary>
internal sealed class OrderedList<T> : IReadOnlyList<T> where T : class
{
    private T?[] _items = [];
    private int _head;
    private int _count;
    private int _version;

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {_count} items");
            }

            return _items[_head + index]!;
        }
    }

    public void Add(T item)
    {
        if (_head + _count == _items.Length)
        {
            MakeRoom();
        }

        _items[_head + _count] = item;
        _count++;
        _version++;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        // from both ends at once: items near either end are found at once
        var front = _head;
        var back = _head + _count - 1;
        while (front <= back)
        {
            if (ReferenceEquals(_items[front], item))
            {
                return front - _head;
            }

            if (ReferenceEquals(_items[back], item))
            {
                return back - _head;
            }

            front++;
            back--;
        }

        return -1;
    }

    public bool Remove(T item)
    {
        var index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {_count} items");
        }

        if (index < _count / 2)
        {
            Array.Copy(_items, _head, _items, _head + 1, index);
            _items[_head] = null;
            _head++;
        }
        else
        {
            Array.Copy(_items, _head + index + 1, _items, _head + index, _count - index - 1);
            _items[_head + _count - 1] = null;
        }

        _count--;
        if (_count == 0)
        {
            _head = 0;
        }

        _version++;
    }

    /// <summary>Removes every item that matches, keeping the order of the rest; one pass.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        var end = _head + _count;
        var kept = _head;
        for (var i = _head; i < end; i++)
        {
            var item = _items[i]!;
            if (!match(item))
            {
                _items[kept++] = item;
            }
        }

        Array.Clear(_items, kept, end - kept);
        var removed = end - kept;
        _count -= removed;
        if (_count == 0)
        {
            _head = 0;
        }

        if (removed > 0)
        {
            _version++;
        }

        return removed;
    }

    public void Clear()
    {
        Array.Clear(_items, _head, _count);
        _head = 0;
        _count = 0;
        _version++;
    }

    public T[] ToArray()
    {
        if (_count == 0)
        {
            return [];
        }

        var copy = new T[_count];
        Array.Copy(_items, _head, copy, 0, _count);
        return copy;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void MakeRoom()
    {
        // space freed at the front is used again before the array grows
        if (_head > 0 && _head >= _items.Length / 2)
        {
            Array.Copy(_items, _head, _items, 0, _count);
            Array.Clear(_items, _count, _head);
            _head = 0;
            return;
        }

        var grown = new T?[Math.Max(1, _items.Length * 2)];
        Array.Copy(_items, _head, grown, 0, _count);
        _items = grown;
        _head = 0;
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly OrderedList<T> _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(OrderedList<T> list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version)
            {
                throw new InvalidOperationException("The list was changed while it was being enumerated");
            }

            _index++;
            if (_index >= _list._count)
            {
                return false;
            }

            Current = _list._items[_list._head + _index]!;
            return true;
        }

        public void Reset()
        {
            _index = -1;
            Current = null!;
        }

        public readonly void Dispose()
        {
        }
    }
}
