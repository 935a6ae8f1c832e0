/*
 * Runs component methods, found by name through reflection, once game time reaches their due time.
 * Schedule binds the method to its owner and appends an entry to pending; RunDue moves the entries
 * that have come due into a second list, orders them by time and invokes them. Cancelling and
 * IsScheduled look at pending only. Lookups are cached in a static table shared by all instances.
 */
using System.Reflection;

namespace Rollout.Platform.Core;

/// <summary>
/// Calls of a component's named, parameterless operation after a delay in game seconds; cancellable by name.
/// </summary>
public sealed class ScheduledCalls
{
    /// <summary>
    /// Holds failed lookups too, as null, so a wrong name is searched for only once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> methods = [];

    private readonly Engine engine;
    private readonly List<Entry> pending = [];
    private readonly List<Entry> due = [];

    internal ScheduledCalls(Engine engine) => this.engine = engine;

    public int Count => pending.Count;

    internal void Schedule(Component owner, string methodName, float delaySeconds)
    {
        var method = Resolve(owner.GetType(), methodName);
        if (method == null)
        {
            Log.Error("Cannot schedule " + methodName + ": " + owner.GetType().Name + " has no parameterless operation of that name");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        // A negative delay counts as zero. Scheduling the same name again adds a second entry, and
        // Cancel removes both.
        pending.Add(new Entry(owner, methodName, action, engine.Time.TimeSinceStart + Math.Max(0, delaySeconds)));
    }

    internal void Cancel(Component owner, string methodName) =>
        pending.RemoveAll(e => e.Owner == owner && e.Name == methodName);

    internal void CancelAll(Component owner) => pending.RemoveAll(e => e.Owner == owner);

    internal bool IsScheduled(Component owner, string methodName)
    {
        foreach (var entry in pending)
        {
            if (entry.Owner == owner && entry.Name == methodName)
            {
                return true;
            }
        }
        return false;
    }

    internal void RunDue()
    {
        if (pending.Count == 0)
        {
            return;
        }
        double now = engine.Time.TimeSinceStart;
        // Compacts pending in place, keeping its order: entries not yet due slide down to the
        // write index, and the leftover tail is cut off after the loop.
        int write = 0;
        for (int read = 0; read < pending.Count; read++)
        {
            var entry = pending[read];
            if (entry.DueAt <= now + GameTime.DueSlack)
            {
                due.Add(entry);
            }
            else
            {
                pending[write++] = entry;
            }
        }
        // Leaves pending consistent before any action runs, so actions may schedule or cancel
        // freely; what they schedule waits for the next RunDue, even with no delay.
        pending.RemoveRange(write, pending.Count - write);
        // Earliest first; equal times keep the order in which they were scheduled (insertion sort is stable).
        for (int i = 1; i < due.Count; i++)
        {
            var entry = due[i];
            int j = i - 1;
            while (j >= 0 && due[j].DueAt > entry.DueAt)
            {
                due[j + 1] = due[j];
                j--;
            }
            // With due times 5, 3, 5 the 3 moves to the front, and the two 5s stay in scheduling
            // order because only strictly later entries shift.
            due[j + 1] = entry;
        }
        foreach (var entry in due)
        {
            // An earlier call of this batch may have destroyed the owner, and CancelAll no longer
            // finds an entry that has left pending.
            if (entry.Owner.IsDestroyed)
            {
                continue;
            }
            try
            {
                entry.Action();
            }
            catch (Exception e)
            {
                Engine.LogCallbackFailure(entry.Owner, entry.Name, e);
            }
        }
        due.Clear();
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (methods)
        {
            if (!methods.TryGetValue((type, name), out var method))
            {
                // Walks up from the most derived type, because reflection on a derived type does
                // not return private methods of its bases. The nearest match ends the walk; if it
                // returns a value, the name counts as not found.
                for (var t = type; t != null && method == null; t = t.BaseType)
                {
                    method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                }
                if (method != null && method.ReturnType != typeof(void))
                {
                    method = null;
                }
                methods[(type, name)] = method;
            }
            return method;
        }
    }

    private readonly record struct Entry(Component Owner, string Name, Action Action, double DueAt);
}
