namespace Coilfall.Engine.Replay;

/// <summary>
/// An array that grows by doubling: appending costs no allocation until the capacity is reached,
/// so a recording made every frame allocates only now and then, a little more each time.
/// </summary>
internal sealed class GrowableBuffer<T> where T : struct
{
    private T[] items;

    public GrowableBuffer(int capacity)
    {
        items = new T[Math.Max(1, capacity)];
    }

    public int Count { get; private set; }

    public int Capacity => items.Length;

    public ReadOnlySpan<T> Items => items.AsSpan(0, Count);

    public ref readonly T this[int index] => ref items[index];

    public void Add(in T item)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[Count++] = item;
    }

    public void Clear() => Count = 0;
}
