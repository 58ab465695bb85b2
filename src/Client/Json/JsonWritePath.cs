// The containers being written, outermost first: meeting one of them again means a cycle, and a
// path longer than the readers accept could not be read back anyway. One per thread, shared by the
// mapper and the tree, so that a self-serialising value that writes its parts through the library
// again (as script classes do) stays on the same path.
internal sealed class JsonWritePath
{
    [ThreadStatic] static JsonWritePath? t_current;

    public static JsonWritePath Current => t_current ??= new JsonWritePath();

    object[] items = new object[8];
    int count;

    public int Count => count;

    public void Truncate(int n)
    {
        while (count > n) items[--count] = null!;
    }

    public void Push(object o)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(items[i], o))
                throw new InvalidOperationException("Cannot write an object that contains itself: " + o.GetType().FullName);
        }
        if (count >= JsonText.MAX_DEPTH) throw new InvalidOperationException("Nesting deeper than " + JsonText.MAX_DEPTH + " levels");
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = o;
    }

    public void Pop() => items[--count] = null!;
}
