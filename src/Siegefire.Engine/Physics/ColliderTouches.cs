namespace Siegefire.Engine.Physics;

/// <summary>
/// The colliders one collider is touching, with the physics step each touch was last seen in.
/// A pair is kept once, on its older collider (created first). A block touches a handful of
/// others, so a short list searched from the front beats any table.
/// </summary>
internal sealed class ColliderTouches
{
    private Collider[] others = new Collider[4];
    private int[] lastSeen = new int[4];

    public int Count { get; private set; }

    /// <summary>Where the contact tracker keeps this list among the colliders that touch something; -1 when not there.</summary>
    public int Slot { get; set; } = -1;

    public Collider Other(int index) => others[index];

    public int LastSeen(int index) => lastSeen[index];

    public int IndexOf(Collider other)
    {
        for (int i = 0; i < Count; i++)
        {
            if (ReferenceEquals(others[i], other))
            {
                return i;
            }
        }

        return -1;
    }

    public void Seen(int index, int step) => lastSeen[index] = step;

    public void Add(Collider other, int step)
    {
        if (Count == others.Length)
        {
            Array.Resize(ref others, Count * 2);
            Array.Resize(ref lastSeen, Count * 2);
        }

        others[Count] = other;
        lastSeen[Count] = step;
        Count++;
    }

    /// <summary>Removes one touch; the last takes its place.</summary>
    public void RemoveAt(int index)
    {
        Count--;
        others[index] = others[Count];
        lastSeen[index] = lastSeen[Count];
        others[Count] = null!;
    }
}
