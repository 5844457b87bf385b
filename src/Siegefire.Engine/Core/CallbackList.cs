namespace Siegefire.Engine.Core;

/// <summary>
/// Components that receive one kind of callback, kept in execution order (then creation
/// order). Safe to change while it is being walked: removals leave holes that are
/// closed afterwards, additions wait until the walk ends.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component?> items = [];
    private readonly List<Component> pendingAdds = [];
    private int walkers;
    private int holes;

    public int Count => items.Count - holes + pendingAdds.Count;

    public void Add(Component component)
    {
        if (walkers > 0)
        {
            pendingAdds.Add(component);
            return;
        }

        Insert(component);
    }

    public void Remove(Component component)
    {
        int pending = pendingAdds.IndexOf(component);
        if (pending >= 0)
        {
            pendingAdds.RemoveAt(pending);
            return;
        }

        int index = Find(component);
        if (index < 0)
        {
            return;
        }

        if (walkers > 0)
        {
            items[index] = null;
            holes++;
        }
        else
        {
            items.RemoveAt(index);
        }
    }

    /// <summary>Starts a walk; use with <see cref="EndWalk"/> and read the items by index up to the count at the start.</summary>
    public int BeginWalk()
    {
        walkers++;
        return items.Count;
    }

    public Component? this[int index] => items[index];

    public void EndWalk()
    {
        walkers--;
        if (walkers > 0)
        {
            return;
        }

        if (holes > 0)
        {
            items.RemoveAll(static c => c == null);
            holes = 0;
        }

        if (pendingAdds.Count > 0)
        {
            foreach (var c in pendingAdds)
            {
                Insert(c);
            }

            pendingAdds.Clear();
        }
    }

    private void Insert(Component component)
    {
        int lo = 0;
        int hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Compare(items[mid]!, component) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        items.Insert(lo, component);
    }

    private int Find(Component component)
    {
        // Holes only exist during a walk; fall back to a scan then.
        if (holes > 0)
        {
            return items.IndexOf(component);
        }

        int lo = 0;
        int hi = items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int c = Compare(items[mid]!, component);
            if (c == 0)
            {
                return items[mid] == component ? mid : items.IndexOf(component);
            }

            if (c < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return -1;
    }

    internal static int Compare(Component a, Component b)
    {
        int order = a.TypeInfo.ExecutionOrder.CompareTo(b.TypeInfo.ExecutionOrder);
        return order != 0 ? order : a.CreationSequence.CompareTo(b.CreationSequence);
    }
}
