using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Turns Jitter's contacts into the game's callbacks: collision-begin once when two
/// colliders start touching (Jitter also reports predicted contacts that do not touch
/// yet, and nothing when shapes are rebuilt), and trigger overlaps every step. Contacts are
/// visited body by body in the world's body order, and a body's new touches go out in the
/// order their colliders were made, so the callbacks come in the same order in every run. Touching pairs are kept on the colliders themselves (<see cref="ColliderTouches"/>),
/// and the collisions handed to the callbacks are lent and reused: a step allocates nothing.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>Contacts further apart than this are predictions, not touches.</summary>
    private const float TouchTolerance = 0.01f;

    /// <summary>Bodies with more shapes than this find a contact's shape by its id in <see cref="shapesById"/>.</summary>
    private const int ShapesSearchedInPlace = 4;

    private const uint UsedMask0 = ContactData.MaskContact0 | (ContactData.MaskContact0 << 4);
    private const uint UsedMask1 = ContactData.MaskContact1 | (ContactData.MaskContact1 << 4);
    private const uint UsedMask2 = ContactData.MaskContact2 | (ContactData.MaskContact2 << 4);
    private const uint UsedMask3 = ContactData.MaskContact3 | (ContactData.MaskContact3 << 4);

    /// <summary>Touches by the creation of their colliders, the older one first.</summary>
    private static readonly Comparison<Begin> BeginOrder = static (x, y) => x.Older != y.Older ? x.Older.CompareTo(y.Older) : x.Newer.CompareTo(y.Newer);

    private readonly PhysicsWorld physics;

    /// <summary>The colliders that keep touches of their own (the older side of each touching pair).</summary>
    private readonly List<Collider> touchHolders = [];

    /// <summary>Touch lists of colliders that stopped touching anything, for the next to start.</summary>
    private readonly Stack<ColliderTouches> spareTouches = [];
    private int step;
    private readonly List<Begin> begins = [];
    private readonly List<(Collider Trigger, Collider Other)> overlaps = [];
    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly List<ContactPoint> scratchPoints = [];

    /// <summary>Collisions lent to this step's callbacks; the first <see cref="lentCount"/> are in use.</summary>
    private readonly List<Collision> lent = [];
    private int lentCount;

    public ContactTracker(PhysicsWorld physics)
    {
        this.physics = physics;
    }

    private readonly Dictionary<ulong, ColliderShape> shapesById = [];

    public void TrackShape(ColliderShape shape) => shapesById[shape.ShapeId] = shape;

    /// <summary>A removed shape raises no end of contact; its pairs simply stop being seen at the next collection.</summary>
    public void ForgetShape(ColliderShape shape) => shapesById.Remove(shape.ShapeId);

    public void Collect(List<Rigidbody> bodies, List<Collider> colliders)
    {
        begins.Clear();
        overlaps.Clear();
        lentCount = 0;
        step++;
        foreach (var body in bodies)
        {
            var b = body.Body!;
            if (!b.IsActive)
            {
                continue; // a sleeping island keeps its contacts as they were
            }

            int firstBegin = begins.Count;
            foreach (var arbiter in b.Contacts)
            {
                // Each contact once: from its first non-static body.
                var first = arbiter.Body1.MotionType != MotionType.Static ? arbiter.Body1 : arbiter.Body2;
                if (first == b)
                {
                    CollectContact(arbiter);
                }
            }

            // Jitter lists a body's contacts in an order of its own, which differed from one process to
            // the next: the body's new touches go out in the order their colliders were made.
            if (begins.Count - firstBegin > 1)
            {
                // Sorted as a span: a list sorted through a comparer makes a delegate of it every time.
                CollectionsMarshal.AsSpan(begins).Slice(firstBegin, begins.Count - firstBegin).Sort(BeginOrder);
            }
        }

        DropEndedTouches();
        foreach (var collider in colliders)
        {
            if (collider.IsTrigger && collider.Shape != null)
            {
                CollectOverlaps(collider);
            }
        }

        // Deterministic order whatever the tree's layout.
        overlaps.Sort(static (x, y) => x.Trigger.CreationSequence != y.Trigger.CreationSequence
            ? x.Trigger.CreationSequence.CompareTo(y.Trigger.CreationSequence)
            : x.Other.CreationSequence.CompareTo(y.Other.CreationSequence));
    }

    public void Dispatch(World world)
    {
        foreach (var begin in begins)
        {
            Send(world, begin.A, begin.ForA);
            Send(world, begin.B, begin.ForB);
        }

        foreach (var (trigger, other) in overlaps)
        {
            SendOverlap(world, trigger, other);
            SendOverlap(world, other, trigger);
        }

        begins.Clear();
        overlaps.Clear();
        lentCount = 0;
    }

    private static void Send(World world, Collider target, Collision collision)
    {
        world.SendCollisionBegin(target.SceneObject, collision);
        var body = target.Owner;
        if (body != null && body.SceneObject != target.SceneObject)
        {
            world.SendCollisionBegin(body.SceneObject, collision);
        }
    }

    private static void SendOverlap(World world, Collider target, Collider other)
    {
        world.SendTriggerOverlap(target.SceneObject, other);
        var body = target.Owner;
        if (body != null && body.SceneObject != target.SceneObject)
        {
            world.SendTriggerOverlap(body.SceneObject, other);
        }
    }

    private void CollectContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var shape1 = FindShape(data.Key.Key1, arbiter.Body1, arbiter.Body2);
        var shape2 = shape1 == null ? null : FindShape(data.Key.Key2, arbiter.Body1, arbiter.Body2);
        if (shape1 == null || shape2 == null)
        {
            return;
        }

        if (shape1.RigidBody != arbiter.Body1)
        {
            (shape1, shape2) = (shape2, shape1);
        }

        var a = shape1.Collider;
        var b = shape2.Collider;
        var (older, newer) = a.CreationSequence < b.CreationSequence ? (a, b) : (b, a);
        JVector position1 = arbiter.Body1.Position;
        JVector position2 = arbiter.Body2.Position;
        uint mask = data.UsageMask;
        int known = older.Touches?.IndexOf(newer) ?? -1;
        if (known >= 0)
        {
            // A touch that goes on only needs to be seen again: one touching point will do.
            if (Touching(ref data.Contact0, mask & UsedMask0, position1, position2) || Touching(ref data.Contact1, mask & UsedMask1, position1, position2)
                || Touching(ref data.Contact2, mask & UsedMask2, position1, position2) || Touching(ref data.Contact3, mask & UsedMask3, position1, position2))
            {
                older.Touches!.Seen(known, step);
            }

            return;
        }

        scratchPoints.Clear();
        AddIfTouching(ref data.Contact0, mask & UsedMask0, position1, position2);
        AddIfTouching(ref data.Contact1, mask & UsedMask1, position1, position2);
        AddIfTouching(ref data.Contact2, mask & UsedMask2, position1, position2);
        AddIfTouching(ref data.Contact3, mask & UsedMask3, position1, position2);
        if (scratchPoints.Count == 0)
        {
            return;
        }

        var touches = older.Touches ??= spareTouches.TryPop(out var spare) ? spare : new ColliderTouches();
        touches.Add(newer, step);
        if (touches.Slot < 0)
        {
            touches.Slot = touchHolders.Count;
            touchHolders.Add(older);
        }

        // Each side gets the normal pointing from the other collider towards itself.
        var point = scratchPoints[0].Point;
        var velocityA = PointVelocity(arbiter.Body1, point);
        var velocityB = PointVelocity(arbiter.Body2, point);
        var forA = Lend();
        var forB = Lend();
        var pointsForA = forA.Refill(b, b.Owner, velocityB - velocityA);
        var pointsForB = forB.Refill(a, a.Owner, velocityA - velocityB);
        foreach (var p in scratchPoints)
        {
            pointsForA.Add(new ContactPoint(a, b, p.Point, -p.Normal));
            pointsForB.Add(new ContactPoint(b, a, p.Point, p.Normal));
        }

        begins.Add(new Begin(a, b, forA, forB));
    }

    /// <summary>The live shape of the given id on one of the two bodies of a contact; none for a shape already taken out.</summary>
    private ColliderShape? FindShape(ulong id, RigidBody body1, RigidBody body2)
    {
        if (body1.Shapes.Count > ShapesSearchedInPlace || body2.Shapes.Count > ShapesSearchedInPlace)
        {
            return shapesById.GetValueOrDefault(id);
        }

        return Search(body1, id) ?? Search(body2, id);

        static ColliderShape? Search(RigidBody body, ulong id)
        {
            var shapes = body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                if (shapes[i].ShapeId == id)
                {
                    return shapes[i] is ColliderShape shape && shape.Collider.Shape == shape ? shape : null;
                }
            }

            return null;
        }
    }

    private Collision Lend()
    {
        if (lentCount == lent.Count)
        {
            lent.Add(new Collision());
        }

        return lent[lentCount++];
    }

    private void AddIfTouching(ref ContactData.Contact contact, uint used, JVector position1, JVector position2)
    {
        if (Touching(ref contact, used, position1, position2))
        {
            var p1 = (Vector3)(position1 + contact.RelativePosition1);
            var p2 = (Vector3)(position2 + contact.RelativePosition2);
            scratchPoints.Add(new ContactPoint(null!, null!, (p1 + p2) * 0.5f, contact.Normal));
        }
    }

    private static bool Touching(ref ContactData.Contact contact, uint used, JVector position1, JVector position2)
    {
        if (used == 0)
        {
            return false;
        }

        var p1 = (Vector3)(position1 + contact.RelativePosition1);
        var p2 = (Vector3)(position2 + contact.RelativePosition2);
        Vector3 normal = contact.Normal;
        // The normal points from body 1 towards body 2; positive means the shapes overlap.
        // A continuous-detection contact stops a fast body just short of the surface: it counts once it pushed.
        float penetration = Vector3.Dot(p1 - p2, normal);
        return !(penetration < -TouchTolerance && contact.Impulse <= 0f);
    }

    private static Vector3 PointVelocity(RigidBody body, Vector3 point)
    {
        // The motion before the step: after it the solver has already stopped the impact.
        if (body.MotionType == MotionType.Static || body.Tag is not Rigidbody owner)
        {
            return Vector3.Zero;
        }

        return owner.VelocityBeforeStep + Vector3.Cross(owner.AngularVelocityBeforeStep, point - (Vector3)body.Position);
    }

    private void CollectOverlaps(Collider trigger)
    {
        var shape = trigger.Shape!;
        var box = shape.WorldBoundingBox;
        candidates.Clear();
        physics.Simulation.DynamicTree.Query(candidates, in box);
        foreach (var proxy in candidates)
        {
            if (proxy is not ColliderShape other || other == shape || other.RigidBody == shape.RigidBody)
            {
                continue;
            }

            var otherCollider = other.Collider;
            if (otherCollider.IsTrigger && otherCollider.CreationSequence < trigger.CreationSequence)
            {
                continue; // trigger pairs are reported once, from the older trigger
            }

            if (!physics.Rules.MayTouch(trigger, otherCollider) || !ShapeTests.Overlap(shape, other))
            {
                continue;
            }

            overlaps.Add((trigger, otherCollider));
        }
    }

    /// <summary>A pair not seen this step has ended, unless both sides sleep (or do not move at all).</summary>
    private void DropEndedTouches()
    {
        for (int h = touchHolders.Count - 1; h >= 0; h--)
        {
            var holder = touchHolders[h];
            var touches = holder.Touches!;
            for (int i = touches.Count - 1; i >= 0; i--)
            {
                if (touches.LastSeen(i) == step)
                {
                    continue;
                }

                var other = touches.Other(i);
                bool gone = holder.Shape == null || other.Shape == null;
                if (gone || IsAwake(holder) || IsAwake(other))
                {
                    touches.RemoveAt(i);
                }
            }

            if (touches.Count == 0)
            {
                // The last holder takes this one's place.
                var last = touchHolders[^1];
                touchHolders[h] = last;
                last.Touches!.Slot = h;
                touchHolders.RemoveAt(touchHolders.Count - 1);
                touches.Slot = -1;
                holder.Touches = null;
                spareTouches.Push(touches);
            }
        }
    }

    private static bool IsAwake(Collider collider) => collider.Shape?.RigidBody is { } body && body.MotionType != MotionType.Static && body.IsActive;

    private readonly record struct Begin(Collider A, Collider B, Collision ForA, Collision ForB)
    {
        public long Older => Math.Min(A.CreationSequence, B.CreationSequence);

        public long Newer => Math.Max(A.CreationSequence, B.CreationSequence);
    }
}
