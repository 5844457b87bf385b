using Jitter2.Collision;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Which shape pairs may touch: the layer collision matrix, pairs told to ignore each
/// other, and triggers, which never push (their overlaps are tested separately).
/// </summary>
internal sealed class CollisionRules : IBroadPhaseFilter
{
    private readonly uint[] collidesWith = new uint[32];
    private readonly HashSet<(long, long)> ignoredPairs = [];

    // Each collider's partners in ignoredPairs, so a destroyed collider takes its pairs with it.
    private readonly Dictionary<Collider, HashSet<Collider>> partners = new(ReferenceEqualityComparer.Instance);

    public CollisionRules()
    {
        Array.Fill(collidesWith, uint.MaxValue);
    }

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (collide)
        {
            collidesWith[layerA] |= 1u << layerB;
            collidesWith[layerB] |= 1u << layerA;
        }
        else
        {
            collidesWith[layerA] &= ~(1u << layerB);
            collidesWith[layerB] &= ~(1u << layerA);
        }
    }

    public bool LayersCollide(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (collidesWith[layerA] & (1u << layerB)) != 0;
    }

    public void SetIgnored(Collider a, Collider b, bool ignore)
    {
        var key = Key(a, b);
        if (ignore)
        {
            if (ignoredPairs.Add(key))
            {
                Partners(a).Add(b);
                Partners(b).Add(a);
                a.IgnoredPartners++;
                b.IgnoredPartners++;
            }
        }
        else if (ignoredPairs.Remove(key))
        {
            partners[a].Remove(b);
            partners[b].Remove(a);
            a.IgnoredPartners--;
            b.IgnoredPartners--;
        }
    }

    /// <summary>Drops every ignored pair of a collider that is gone for good.</summary>
    public void Forget(Collider collider)
    {
        if (!partners.Remove(collider, out var others))
        {
            return;
        }

        foreach (var other in others)
        {
            ignoredPairs.Remove(Key(collider, other));
            other.IgnoredPartners--;
            if (partners.TryGetValue(other, out var back))
            {
                back.Remove(collider);
                if (back.Count == 0)
                {
                    partners.Remove(other);
                }
            }
        }

        collider.IgnoredPartners = 0;
    }

    /// <summary>Pairs told to ignore each other whose colliders both still exist.</summary>
    public int IgnoredPairCount => ignoredPairs.Count;

    private HashSet<Collider> Partners(Collider collider)
    {
        if (!partners.TryGetValue(collider, out var set))
        {
            set = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
            partners.Add(collider, set);
        }

        return set;
    }

    /// <summary>Asked for every pair the broad phase finds: most colliders ignore no one, and their pairs need no look-up.</summary>
    public bool IsIgnored(Collider a, Collider b) => a.IgnoredPartners > 0 && b.IgnoredPartners > 0 && ignoredPairs.Contains(Key(a, b));

    /// <summary>Whether two colliders may be in contact or overlap at all.</summary>
    public bool MayTouch(Collider a, Collider b) =>
        (collidesWith[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) != 0 && !IsIgnored(a, b);

    /// <summary>When set, pairs of loose pieces are detected here with a single point, and the simulation skips them.</summary>
    public PieceContacts? Pieces { get; set; }

    /// <summary>When set, touches of two boxes are found here (the deep ones with the exact test of boxes), and the simulation skips them.</summary>
    public DeepBoxContacts? DeepBoxes { get; set; }

    /// <summary>Whether touches found here get the extra points on faces (as the simulation's setting says).</summary>
    public bool OnePointContacts { get; set; }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        if (a.Collider.IsTrigger || b.Collider.IsTrigger || !MayTouch(a.Collider, b.Collider))
        {
            return false;
        }

        if (Pieces is { } pieces && PieceContacts.IsPiece(a) && PieceContacts.IsPiece(b))
        {
            pieces.Detect(a, b, DeepBoxes);
            return false;
        }

        if (DeepBoxes is { } deep && DeepBoxContacts.Applies(a, b))
        {
            deep.Detect(a, b, OnePointContacts);
            return false;
        }

        return true;
    }

    private static (long, long) Key(Collider a, Collider b) =>
        a.CreationSequence < b.CreationSequence ? (a.CreationSequence, b.CreationSequence) : (b.CreationSequence, a.CreationSequence);

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "layer must be between 0 and 31");
        }
    }
}
