using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Turns Jitter's contacts into the game's callbacks: collision-begin once when two
/// colliders start touching (Jitter also reports predicted contacts that do not touch
/// yet, and nothing when shapes are rebuilt), and trigger overlaps every step.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>Contacts further apart than this are predictions, not touches.</summary>
    private const float TouchTolerance = 0.01f;

    private readonly PhysicsWorld physics;
    /// <summary>Pairs touching, with the step in which they were last seen touching.</summary>
    private readonly Dictionary<(long, long), Touch> touching = [];
    private readonly List<(long, long)> ended = [];
    private int step;
    private readonly List<Begin> begins = [];
    private readonly List<(Collider Trigger, Collider Other)> overlaps = [];
    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly List<ContactPoint> scratchPoints = [];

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
        step++;
        foreach (var body in bodies)
        {
            var b = body.Body!;
            if (!b.IsActive)
            {
                continue; // a sleeping island keeps its contacts as they were
            }

            foreach (var arbiter in b.Contacts)
            {
                // Each contact once: from its first non-static body.
                var first = arbiter.Body1.MotionType != MotionType.Static ? arbiter.Body1 : arbiter.Body2;
                if (first == b)
                {
                    CollectContact(arbiter);
                }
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
        if (!shapesById.TryGetValue(data.Key.Key1, out var shape1) || !shapesById.TryGetValue(data.Key.Key2, out var shape2))
        {
            return;
        }

        if (shape1.RigidBody != arbiter.Body1)
        {
            (shape1, shape2) = (shape2, shape1);
        }

        JVector position1 = arbiter.Body1.Position;
        JVector position2 = arbiter.Body2.Position;
        scratchPoints.Clear();
        uint mask = data.UsageMask;
        AddIfTouching(ref data.Contact0, mask & (ContactData.MaskContact0 | (ContactData.MaskContact0 << 4)), position1, position2);
        AddIfTouching(ref data.Contact1, mask & (ContactData.MaskContact1 | (ContactData.MaskContact1 << 4)), position1, position2);
        AddIfTouching(ref data.Contact2, mask & (ContactData.MaskContact2 | (ContactData.MaskContact2 << 4)), position1, position2);
        AddIfTouching(ref data.Contact3, mask & (ContactData.MaskContact3 | (ContactData.MaskContact3 << 4)), position1, position2);
        if (scratchPoints.Count == 0)
        {
            return;
        }

        var a = shape1.Collider;
        var b = shape2.Collider;
        var key = a.CreationSequence < b.CreationSequence ? (a.CreationSequence, b.CreationSequence) : (b.CreationSequence, a.CreationSequence);
        bool known = touching.ContainsKey(key);
        touching[key] = new Touch(a, b, step);
        if (known)
        {
            return;
        }

        // Each side gets the normal pointing from the other collider towards itself.
        var pointsForA = new ContactPoint[scratchPoints.Count];
        var pointsForB = new ContactPoint[scratchPoints.Count];
        Vector3 velocityA = default;
        Vector3 velocityB = default;
        for (int i = 0; i < scratchPoints.Count; i++)
        {
            var p = scratchPoints[i];
            pointsForA[i] = new ContactPoint(a, b, p.Point, -p.Normal);
            pointsForB[i] = new ContactPoint(b, a, p.Point, p.Normal);
        }

        var point = scratchPoints[0].Point;
        velocityA = PointVelocity(arbiter.Body1, point);
        velocityB = PointVelocity(arbiter.Body2, point);
        var forA = new Collision(b, b.Owner, velocityB - velocityA, pointsForA);
        var forB = new Collision(a, a.Owner, velocityA - velocityB, pointsForB);
        begins.Add(new Begin(a, b, forA, forB));
    }

    private void AddIfTouching(ref ContactData.Contact contact, uint used, JVector position1, JVector position2)
    {
        if (used == 0)
        {
            return;
        }

        var p1 = (Vector3)(position1 + contact.RelativePosition1);
        var p2 = (Vector3)(position2 + contact.RelativePosition2);
        Vector3 normal = contact.Normal;
        // The normal points from body 1 towards body 2; positive means the shapes overlap.
        // A continuous-detection contact stops a fast body just short of the surface: it counts once it pushed.
        float penetration = Vector3.Dot(p1 - p2, normal);
        if (penetration < -TouchTolerance && contact.Impulse <= 0f)
        {
            return;
        }

        scratchPoints.Add(new ContactPoint(null!, null!, (p1 + p2) * 0.5f, normal));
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
        ended.Clear();
        foreach (var (key, touch) in touching)
        {
            if (touch.Step == step)
            {
                continue;
            }

            bool gone = touch.A.Shape == null || touch.B.Shape == null;
            if (gone || IsAwake(touch.A) || IsAwake(touch.B))
            {
                ended.Add(key);
            }
        }

        foreach (var key in ended)
        {
            touching.Remove(key);
        }
    }

    private static bool IsAwake(Collider collider) => collider.Shape?.RigidBody is { } body && body.MotionType != MotionType.Static && body.IsActive;

    private readonly record struct Touch(Collider A, Collider B, int Step);

    private readonly record struct Begin(Collider A, Collider B, Collision ForA, Collision ForB);
}
