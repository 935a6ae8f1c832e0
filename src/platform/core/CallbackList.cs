namespace Rollout.Platform.Core;

/// <summary>
/// A list that may change while it is being walked: removals leave a hole that is compacted after the
/// walk, additions go to the end and are not visited by a walk already under way. No allocation in
/// steady state.
/// </summary>
internal sealed class CallbackList<T> where T : class
{
    private T?[] items = new T?[16];
    private int count;
    private int walking;
    private bool holes;

    public int Count => count;

    public void Add(T item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    public void Remove(T item)
    {
        int index = Array.IndexOf(items, item, 0, count);
        if (index < 0)
        {
            return;
        }
        if (walking > 0)
        {
            items[index] = null;
            holes = true;
            return;
        }
        Array.Copy(items, index + 1, items, index, count - index - 1);
        items[--count] = null;
    }

    /// <summary>Begins a walk; returns how many entries it covers. Pair with <see cref="EndWalk"/>.</summary>
    public int BeginWalk()
    {
        walking++;
        return count;
    }

    public T? this[int index] => items[index];

    public void EndWalk()
    {
        walking--;
        if (walking == 0 && holes)
        {
            Compact();
        }
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        holes = false;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            if (items[read] != null)
            {
                items[write++] = items[read];
            }
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = false;
    }
}
