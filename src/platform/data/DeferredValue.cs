namespace Rollout.Platform.Data;

/// <summary>Stands for a reference that is set once the whole tree exists, not now.</summary>
internal sealed class Deferred
{
    public static readonly Deferred Instance = new();
}

/// <summary>An element of a list whose value is a reference: its assignment is pointed at the slot once the list exists.</summary>
internal sealed class DeferredSlot
{
    private Action<object?>? target;
    private object? value;
    private bool assigned;

    public void Assign(object? v)
    {
        if (target != null)
        {
            target(v);
        }
        else
        {
            value = v;
            assigned = true;
        }
    }

    public void Retarget(Action<object?> slot)
    {
        target = slot;
        if (assigned)
        {
            slot(value);
        }
    }
}
