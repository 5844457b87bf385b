namespace Siegefire.Engine.Core;

/// <summary>
/// Lists lent for the length of one call, for code that gathers objects before acting on them:
/// the same few lists serve every call, so a frame that splits a cluster or stops an effect
/// allocates no list for it. Calls may nest (each takes its own list); return what you take.
/// </summary>
public static class ScratchList<T>
{
    [ThreadStatic]
    private static Stack<List<T>>? free;

    public static List<T> Rent()
    {
        var lists = free ??= new Stack<List<T>>();
        return lists.Count > 0 ? lists.Pop() : [];
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        (free ??= new Stack<List<T>>()).Push(list);
    }
}
