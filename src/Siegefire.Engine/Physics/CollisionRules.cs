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
    private readonly Dictionary<long, HashSet<long>> partners = [];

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
                Partners(key.Item1).Add(key.Item2);
                Partners(key.Item2).Add(key.Item1);
            }
        }
        else if (ignoredPairs.Remove(key))
        {
            partners[key.Item1].Remove(key.Item2);
            partners[key.Item2].Remove(key.Item1);
        }
    }

    /// <summary>Drops every ignored pair of a collider that is gone for good.</summary>
    public void Forget(Collider collider)
    {
        if (!partners.Remove(collider.CreationSequence, out var others))
        {
            return;
        }

        foreach (long other in others)
        {
            ignoredPairs.Remove(collider.CreationSequence < other ? (collider.CreationSequence, other) : (other, collider.CreationSequence));
            if (partners.TryGetValue(other, out var back))
            {
                back.Remove(collider.CreationSequence);
                if (back.Count == 0)
                {
                    partners.Remove(other);
                }
            }
        }
    }

    /// <summary>Pairs told to ignore each other whose colliders both still exist.</summary>
    public int IgnoredPairCount => ignoredPairs.Count;

    private HashSet<long> Partners(long sequence)
    {
        if (!partners.TryGetValue(sequence, out var set))
        {
            set = [];
            partners.Add(sequence, set);
        }

        return set;
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(Key(a, b));

    /// <summary>Whether two colliders may be in contact or overlap at all.</summary>
    public bool MayTouch(Collider a, Collider b) =>
        (collidesWith[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) != 0 && !IsIgnored(a, b);

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        if (a.Collider.IsTrigger || b.Collider.IsTrigger)
        {
            return false;
        }

        return MayTouch(a.Collider, b.Collider);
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
