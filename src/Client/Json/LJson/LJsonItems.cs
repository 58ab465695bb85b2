// The growable list behind objects and arrays: a struct inside its container, so a container is one
// object plus its item array. Positions are checked here once for both.
internal struct LJsonItems<T>
{
    T[] items;
    int count;

    public readonly int Count => count;

    public readonly T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw OutOfRange(index);
            return items[index];
        }
    }

    public readonly void Set(int index, T item)
    {
        if ((uint)index >= (uint)count) throw OutOfRange(index);
        items[index] = item;
    }

    // The reader gathers a container's items first and hands them over at its end, so the array
    // is made once at its final size.
    public void Fill(ReadOnlySpan<T> from)
    {
        items = from.ToArray();
        count = from.Length;
    }

    public void Add(T item)
    {
        if (items is null) items = new T[4];
        else if (count == items.Length) System.Array.Resize(ref items, count * 2);
        items[count++] = item;
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)count) throw OutOfRange(index);
        if (index == count)
        {
            Add(item);
            return;
        }
        if (count == items.Length) System.Array.Resize(ref items, count * 2);
        System.Array.Copy(items, index, items, index + 1, count - index);
        items[index] = item;
        count++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)count) throw OutOfRange(index);
        count--;
        if (index < count) System.Array.Copy(items, index + 1, items, index, count - index);
        items[count] = default!;
    }

    public void Clear()
    {
        if (count > 0) System.Array.Clear(items, 0, count);
        count = 0;
    }

    public readonly ReadOnlySpan<T> AsSpan() => items is null ? default : new ReadOnlySpan<T>(items, 0, count);

    static ArgumentOutOfRangeException OutOfRange(int index) =>
        new(nameof(index), index, "The position is outside the list");
}
