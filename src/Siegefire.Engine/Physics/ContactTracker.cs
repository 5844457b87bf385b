using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Turns Jitter's contacts into the game's callbacks: collision-begin once when two
/// colliders start touching (Jitter also reports predicted contacts that do not touch
/// yet, and nothing when shapes are rebuilt), and trigger overlaps every step. The new
/// touches of a step go out body by body in the world's body order, and a body's in the
/// order their colliders were made, so the callbacks come in the same order in every run.
/// </summary>
/// <remarks>
/// Every contact of every moving body is looked at after every step, most of them touches that
/// go on: those are read straight from the simulation's contact memory, in its own order, and
/// found among the known touches by their colliders' creation numbers, which the tracker keeps
/// beside each shape id, so that a touch going on reaches no collider, shape or body object.
/// Only a new touch does. Nothing here allocates once the tables have grown to the scene.
/// </remarks>
internal sealed class ContactTracker
{
    /// <summary>Contacts further apart than this are predictions, not touches.</summary>
    private const float TouchTolerance = 0.01f;

    private const uint UsedMask0 = ContactData.MaskContact0 | (ContactData.MaskContact0 << 4);
    private const uint UsedMask1 = ContactData.MaskContact1 | (ContactData.MaskContact1 << 4);
    private const uint UsedMask2 = ContactData.MaskContact2 | (ContactData.MaskContact2 << 4);
    private const uint UsedMask3 = ContactData.MaskContact3 | (ContactData.MaskContact3 << 4);

    /// <summary>Touches by their first moving body in the world's body order, then by the creation of their colliders, the older one first.</summary>
    private static readonly Comparison<Begin> BeginOrder = static (x, y) =>
        x.BodyOrder != y.BodyOrder ? x.BodyOrder.CompareTo(y.BodyOrder)
        : x.Older != y.Older ? x.Older.CompareTo(y.Older)
        : x.Newer.CompareTo(y.Newer);

    private readonly PhysicsWorld physics;

    /// <summary>The live shapes by their simulation id, each with its collider's creation number.</summary>
    private readonly Dictionary<ulong, TrackedShape> shapesById = [];

    /// <summary>The touching collider pairs by the creation numbers of their colliders, the older first.</summary>
    private readonly Dictionary<(long Older, long Newer), Touch> touches = [];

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

    /// <summary>Touching pairs being followed (for tests and diagnostics).</summary>
    internal int TouchCount => touches.Count;

    public void TrackShape(ColliderShape shape) => shapesById[shape.ShapeId] = new TrackedShape(shape, shape.Collider.CreationSequence);

    /// <summary>A removed shape raises no end of contact; its pairs simply stop being seen at the next collection.</summary>
    public void ForgetShape(ColliderShape shape) => shapesById.Remove(shape.ShapeId);

    public void Collect(List<Collider> colliders)
    {
        begins.Clear();
        overlaps.Clear();
        lentCount = 0;
        step++;
        var contacts = physics.Simulation.RawData;
        CollectContacts(contacts.ActiveContacts);
        CollectContacts(contacts.InactiveContacts);

        // The simulation keeps its contacts in an order of its own, which differed from one process to the next.
        if (begins.Count > 1)
        {
            // Sorted as a span: a list sorted through a comparer makes a delegate of it every time.
            CollectionsMarshal.AsSpan(begins).Sort(BeginOrder);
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

    private void CollectContacts(Span<ContactData> contacts)
    {
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];

            // A sleeping island keeps its contacts as they were; a contact belongs to its first non-static body.
            ref var body1 = ref data.Body1.Data;
            ref var first = ref body1.MotionType != MotionType.Static ? ref body1 : ref data.Body2.Data;
            if (first.IsActive)
            {
                CollectContact(ref data);
            }
        }
    }

    private void CollectContact(ref ContactData data)
    {
        ref var shape1 = ref CollectionsMarshal.GetValueRefOrNullRef(shapesById, data.Key.Key1);
        ref var shape2 = ref CollectionsMarshal.GetValueRefOrNullRef(shapesById, data.Key.Key2);
        if (Unsafe.IsNullRef(ref shape1) || Unsafe.IsNullRef(ref shape2))
        {
            return; // a shape already taken out
        }

        var pair = shape1.Sequence < shape2.Sequence ? (shape1.Sequence, shape2.Sequence) : (shape2.Sequence, shape1.Sequence);
        JVector position1 = data.Body1.Data.Position;
        JVector position2 = data.Body2.Data.Position;
        uint mask = data.UsageMask;
        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(touches, pair);
        if (!Unsafe.IsNullRef(ref known))
        {
            // A touch that goes on only needs to be seen again: one touching point will do.
            if (Touching(ref data.Contact0, mask & UsedMask0, position1, position2) || Touching(ref data.Contact1, mask & UsedMask1, position1, position2)
                || Touching(ref data.Contact2, mask & UsedMask2, position1, position2) || Touching(ref data.Contact3, mask & UsedMask3, position1, position2))
            {
                known.LastSeen = step;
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

        BeginTouch(ref data, shape1.Shape, shape2.Shape, pair);
    }

    private void BeginTouch(ref ContactData data, ColliderShape shape1, ColliderShape shape2, (long Older, long Newer) pair)
    {
        // The contact's points are relative to its first body.
        if (!Unsafe.AreSame(ref shape1.RigidBody.Data, ref data.Body1.Data))
        {
            (shape1, shape2) = (shape2, shape1);
        }

        var body1 = shape1.RigidBody;
        var body2 = shape2.RigidBody;
        var a = shape1.Collider;
        var b = shape2.Collider;
        var (older, newer) = a.CreationSequence < b.CreationSequence ? (a, b) : (b, a);
        touches.Add(pair, new Touch(older, newer, step));

        // Each side gets the normal pointing from the other collider towards itself.
        var point = scratchPoints[0].Point;
        var velocityA = PointVelocity(body1, point);
        var velocityB = PointVelocity(body2, point);
        var forA = Lend();
        var forB = Lend();
        var pointsForA = forA.Refill(b, b.Owner, velocityB - velocityA);
        var pointsForB = forB.Refill(a, a.Owner, velocityA - velocityB);
        foreach (var p in scratchPoints)
        {
            pointsForA.Add(new ContactPoint(a, b, p.Point, -p.Normal));
            pointsForB.Add(new ContactPoint(b, a, p.Point, p.Normal));
        }

        var firstBody = body1.MotionType != MotionType.Static ? body1 : body2;
        int bodyOrder = firstBody.Tag is Rigidbody owner ? owner.RegistryIndex : -1;
        begins.Add(new Begin(a, b, forA, forB, bodyOrder, pair.Older, pair.Newer));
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
        foreach (var (pair, touch) in touches)
        {
            if (touch.LastSeen == step)
            {
                continue;
            }

            bool gone = touch.Older.Shape == null || touch.Newer.Shape == null;
            if (gone || IsAwake(touch.Older) || IsAwake(touch.Newer))
            {
                touches.Remove(pair);
            }
        }
    }

    private static bool IsAwake(Collider collider) => collider.Shape?.RigidBody is { } body && body.MotionType != MotionType.Static && body.IsActive;

    /// <summary>A shape the simulation knows by id, with its collider's creation number at hand.</summary>
    private readonly record struct TrackedShape(ColliderShape Shape, long Sequence);

    /// <summary>Two colliders touching, and the step they were last seen touching in.</summary>
    private record struct Touch(Collider Older, Collider Newer, int LastSeen);

    /// <summary>A touch to report, with where it goes in the order of the callbacks.</summary>
    private readonly record struct Begin(Collider A, Collider B, Collision ForA, Collision ForB, int BodyOrder, long Older, long Newer);
}
