using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Siegefire.Engine.Core;
using JitterWorld = Jitter2.World;

namespace Siegefire.Engine.Physics;

/// <summary>The closest hit of a raycast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The rigid-body simulation of one world, and its queries. Reached as
/// <c>world.Physics</c>; steps inside the world's fixed steps.
/// </summary>
/// <remarks>
/// Every rigid body is one Jitter body whose shapes are the colliders it owns; every
/// collider without a body gets a static Jitter body of its own. Changes to the
/// hierarchy, to colliders and to transforms moved by code are gathered and applied
/// by <see cref="SyncTransforms"/>, which runs before each step and each query.
/// </remarks>
public sealed partial class PhysicsWorld : WorldModule, IDisposable
{
    /// <summary>How far a shrinking body's true centre of mass may drift before its shapes are laid out again.</summary>
    private const float CentreKeptWithin = 0.25f;

    private const float ShapeChangeEpsilon = 1e-10f;

    private readonly JitterWorld sim;
    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> bodies = [];
    private readonly List<RigidBodyShape> shapesToAdd = [];
    private readonly List<RigidBodyShape> shapesToPlace = [];
    private readonly CollisionRules rules = new();
    private readonly ContactTracker contacts;
    private readonly BroadPhaseReach broadPhaseReach = new();
    private readonly List<PhysicsJoint> joints = [];
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private bool ownersDirty;
    private bool bodyOrderDirty;
    private bool anyCompoundDirty;
    private int syncedTransformChanges = -1;

    public PhysicsWorld()
    {
        sim = new JitterWorld
        {
            Gravity = gravity,
            BroadPhaseFilter = rules,

            // Jitter lists contact pairs in the slot order of a hash set seeded afresh in every
            // process; solved in that order, the same scene came out differently in each run.
            // The deterministic mode solves contacts in an order of their own.
            SolveMode = Jitter2.SolveMode.Deterministic,

            // The simulation's default filter mends contacts on the edges of triangle meshes, which
            // the engine never makes: asked of every contact, it only costs.
            NarrowPhaseFilter = null,
        };
        sim.DynamicTree.Filter = OnDifferentBodies;
        contacts = new ContactTracker(this);
    }

    /// <summary>
    /// The broad phase's test of every pair of boxes it finds, thousands a step in a collapse: shapes
    /// of one body never touch. The same test as the simulation's own, but on the game's shape type,
    /// which is known at a glance.
    /// </summary>
    private static bool OnDifferentBodies(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is ColliderShape shapeA && b is ColliderShape shapeB ? shapeA.RigidBody != shapeB.RigidBody : JitterWorld.DefaultDynamicTreeFilter(a, b);

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentException($"physics gravity must be finite, got {value}", nameof(value));
            }

            gravity = value;
            sim.Gravity = value;
        }
    }

    /// <summary>
    /// How many passes per step look for the contacts of bodies with continuous detection (4
    /// by default). More passes also catch the contacts that earlier responses cause; bodies
    /// that stop at their first contact need one, and every pass against a body of many
    /// shapes costs a sweep of each of its shapes.
    /// </summary>
    public int ContinuousPasses
    {
        get => sim.CcdIterations;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            sim.CcdIterations = value;
        }
    }

    /// <summary>Where the time of the steps went (for benchmarks and diagnostics).</summary>
    public PhysicsStepTimes StepTimes { get; } = new();

    /// <summary>Bodies in the simulation (for tests and diagnostics).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Bodies the simulation still moves: those not put to sleep at rest (kinematic ones included).</summary>
    public int AwakeBodyCount
    {
        get
        {
            int awake = 0;
            foreach (var body in bodies)
            {
                if (body.Body is { IsActive: true })
                {
                    awake++;
                }
            }

            return awake;
        }
    }

    /// <summary>Collider pairs told to ignore each other, both still alive (for diagnostics and tests).</summary>
    public int IgnoredPairCount => rules.IgnoredPairCount;

    /// <summary>Colliders in the simulation, static ones included.</summary>
    public int ColliderCount => colliders.Count;

    internal JitterWorld Simulation => sim;

    internal CollisionRules Rules => rules;

    /// <summary>Ignore contacts between the two colliders (or take them up again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        rules.SetIgnored(a, b, ignore);
        if (ignore && a.Shape != null && b.Shape != null)
        {
            // A contact already made would otherwise keep pushing until it breaks.
            RemoveArbiter(a.Shape.ShapeId, b.Shape.ShapeId);
            RemoveArbiter(b.Shape.ShapeId, a.Shape.ShapeId);
        }
    }

    public bool IsCollisionIgnored(Collider a, Collider b) => rules.IsIgnored(a, b);

    /// <summary>Sets whether two layers collide (the project's collision matrix; symmetric).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide) => rules.SetLayerCollision(layerA, layerB, collide);

    public bool LayersCollide(int layerA, int layerB) => rules.LayersCollide(layerA, layerB);

    /// <summary>Pushes transforms moved by code into the simulation now (otherwise done before each step).</summary>
    public void SyncTransforms()
    {
        bool structural = ownersDirty || bodyOrderDirty || anyCompoundDirty || shapesLeaving.Count > 0;
        if (!structural && syncedTransformChanges == World.TransformChangeCount)
        {
            return;
        }

        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        if (ownersDirty)
        {
            RecomputeOwners();
        }

        if (shapesLeaving.Count > 0)
        {
            RemoveLeavingShapes();
        }

        double owners = PhysicsStepTimes.Lapse(ref mark);
        if (bodyOrderDirty)
        {
            SortBodies();
        }

        double order = PhysicsStepTimes.Lapse(ref mark);

        // Colliders first: a body whose compound they dirty is placed by its rebuild, not twice.
        SyncMovedColliders();
        double movedColliders = PhysicsStepTimes.Lapse(ref mark);
        SyncMovedBodies();
        double movedBodies = PhysicsStepTimes.Lapse(ref mark);
        if (anyCompoundDirty)
        {
            anyCompoundDirty = false;
            foreach (var body in bodies)
            {
                if (body.CompoundDirty)
                {
                    RebuildCompound(body);
                }
            }
        }

        foreach (var joint in joints)
        {
            joint.Connect(this);
        }

        syncedTransformChanges = World.TransformChangeCount;
        StepTimes.AddSync(owners, order, movedColliders, movedBodies, PhysicsStepTimes.Lapse(ref mark));
    }

    /// <summary>Folds every body's pose and motion, in the simulation's own order, into the hash.</summary>
    public void AddStateTo(StateHasher hasher)
    {
        ArgumentNullException.ThrowIfNull(hasher);
        hasher.Add(bodies.Count);
        foreach (var body in bodies)
        {
            var b = body.Body!;
            hasher.Add((Vector3)b.Position).Add((Quaternion)b.Orientation)
                .Add((Vector3)b.Velocity).Add((Vector3)b.AngularVelocity).Add(b.IsActive);
        }
    }

    public void Dispose() => sim.Dispose();

    // ------------------------------------------------------------ the step

    public override void PhysicsStep(float deltaTime)
    {
        var mark = PhysicsStepTimes.Now();
        SyncTransforms();
        DriveKinematicBodies(deltaTime);
        foreach (var body in bodies)
        {
            var b = body.Body!;
            if (body.GravityPending)
            {
                // Jitter prepares gravity's velocity change one step ahead, so a body that is new (or just
                // became dynamic) would float for its first step.
                body.GravityPending = false;
                if (b.MotionType == MotionType.Dynamic && b.AffectedByGravity)
                {
                    b.Velocity += (JVector)(gravity * deltaTime);
                }
            }
        }

        // Pushes given since the last step are capped before they move anything, the solver's result after.
        LimitSpeeds();
        foreach (var body in bodies)
        {
            body.VelocityBeforeStep = body.Body!.Velocity;
            body.AngularVelocityBeforeStep = body.Body.AngularVelocity;
        }

        KeepIslandsInReserve();
        var prepare = PhysicsStepTimes.Since(ref mark);
        sim.Step(deltaTime, multiThread: PrepareStepFor(sim.RigidBodies.Active.Length));
        var step = PhysicsStepTimes.Since(ref mark);
        LimitSpeeds();
        WriteBackPoses();
        RemoveBodiesOutOfBounds();
        foreach (var body in bodies)
        {
            body.Fresh = false;
        }

        var writeBack = PhysicsStepTimes.Since(ref mark);
        contacts.Collect(colliders);
        var collect = PhysicsStepTimes.Since(ref mark);
        contacts.Dispatch(World);
        StepTimes.Add(prepare, step, sim.DebugTimings, writeBack, collect, PhysicsStepTimes.Since(ref mark));
    }

    public override void HierarchyChanged(SceneObject obj)
    {
        CheckOwnersBelow(obj);
        bodyOrderDirty = true;
    }

    public override void ComponentDestroyed(Component component)
    {
        switch (component)
        {
            case Collider collider:
                Unregister(collider);
                rules.Forget(collider);
                break;
            case Rigidbody body:
                Unregister(body);
                break;
            case PhysicsJoint joint:
                UnregisterJoint(joint);
                break;
        }
    }

    public override void Shutdown() => sim.Dispose();

    // ------------------------------------------------------------ registration

    internal void Register(Collider collider)
    {
        if (collider.Simulation == this)
        {
            return;
        }

        collider.Simulation = this;
        collider.RegistryIndex = colliders.Count;
        collider.SyncedVersion = -1;
        colliders.Add(collider);
        CheckOwner(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Simulation != this)
        {
            return;
        }

        DetachShape(collider);
        int index = collider.RegistryIndex;
        var last = colliders[^1];
        colliders[index] = last;
        last.RegistryIndex = index;
        colliders.RemoveAt(colliders.Count - 1);
        collider.RegistryIndex = -1;
        collider.Simulation = null;
    }

    internal void Register(Rigidbody body)
    {
        if (body.Simulation == this)
        {
            return;
        }

        var t = body.Transform;
        var jitterBody = sim.CreateRigidBody();
        jitterBody.Tag = body;
        jitterBody.Position = t.Position;
        jitterBody.Orientation = t.Rotation;
        jitterBody.Velocity = body.StoredVelocity;
        jitterBody.AngularVelocity = body.StoredAngularVelocity;
        body.Body = jitterBody;
        body.Simulation = this;
        body.CenterOfMassOffset = Vector3.Zero;
        body.SyncedVersion = t.WorldVersion;
        body.RegistryIndex = bodies.Count;
        bodies.Add(body);
        ApplySettings(body);
        var inertia = JSymmetricMatrix.Identity * body.Mass;
        jitterBody.SetMassInertia(in inertia, body.Mass);
        CheckOwnersBelow(body.SceneObject);
        bodyOrderDirty = true;
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.Simulation != this || body.Body == null)
        {
            return;
        }

        // Keep the motion so that a body switched off and on again goes on as it was.
        body.Velocity = body.Body.Velocity;
        body.AngularVelocity = body.Body.AngularVelocity;
        foreach (var member in body.Members)
        {
            if (member.Shape != null)
            {
                contacts.ForgetShape(member.Shape);
            }

            member.Owner = null;
            member.Shape = null;
            CheckOwner(member);
        }

        body.Members.Clear();
        foreach (var joint in joints)
        {
            joint.BodyRemoved(body);
        }

        sim.Remove(body.Body);
        body.Body = null;
        body.Simulation = null;
        bodies.Remove(body);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].RegistryIndex = i;
        }
    }

    internal void RegisterJoint(PhysicsJoint joint)
    {
        if (!joints.Contains(joint))
        {
            joints.Add(joint);
            anyCompoundDirty = true;
        }
    }

    internal void UnregisterJoint(PhysicsJoint joint)
    {
        if (joints.Remove(joint))
        {
            joint.Disconnect(this);
        }
    }

    internal void MarkShapeChanged(Collider collider)
    {
        if (collider.Owner != null)
        {
            MarkCompoundDirty(collider.Owner);
        }
        else if (collider.StaticBody != null)
        {
            // A static shape is cheap to rebuild: take it out and let the next sync put it back.
            DetachShape(collider);
            CheckOwner(collider);
        }

    }

    internal void MassChanged(Rigidbody body) => MarkCompoundDirty(body);

    internal void ApplySettings(Rigidbody body)
    {
        var b = body.Body;
        if (b == null)
        {
            return;
        }

        var wanted = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != wanted || b.AffectedByGravity != body.UseGravity)
        {
            body.GravityPending = true;
        }

        if (b.MotionType != wanted)
        {
            var v = b.Velocity;
            var w = b.AngularVelocity;
            b.MotionType = wanted;
            if (wanted == MotionType.Kinematic)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            else
            {
                b.Velocity = v;
                b.AngularVelocity = w;
            }
        }

        b.AffectedByGravity = body.UseGravity;
        b.EnableCcd = body.CollisionDetection != CollisionDetectionMode.Discrete;
        b.AllowedMotion = AllowedMotion(body.Constraints);
        float dt = World?.Time.FixedDeltaTime ?? Time.DefaultFixedDeltaTime;
        b.Damping = (DampingPerStep(body.Drag, dt), DampingPerStep(body.AngularDrag, dt));
        b.SetActivationState(true);
    }

    /// <summary>How much the body's angular velocity changes for a torque impulse.</summary>
    internal Vector3 AngularChange(Rigidbody body, Vector3 torqueImpulse, bool massMatters)
    {
        if (body.Body == null)
        {
            return massMatters ? torqueImpulse / body.Mass : torqueImpulse;
        }

        JVector impulse = torqueImpulse;
        var inverseInertia = body.Body.Data.InverseInertiaWorld;
        var change = (Vector3)JVector.Transform(impulse, inverseInertia);
        return massMatters ? change : change * body.Mass;
    }

    // ------------------------------------------------------------ compounds

    private static MotionAxes AllowedMotion(RigidbodyConstraints constraints)
    {
        var allowed = MotionAxes.All;
        if (constraints.HasFlag(RigidbodyConstraints.FreezePositionX)) allowed &= ~MotionAxes.LinearX;
        if (constraints.HasFlag(RigidbodyConstraints.FreezePositionY)) allowed &= ~MotionAxes.LinearY;
        if (constraints.HasFlag(RigidbodyConstraints.FreezePositionZ)) allowed &= ~MotionAxes.LinearZ;
        if (constraints.HasFlag(RigidbodyConstraints.FreezeRotationX)) allowed &= ~MotionAxes.AngularX;
        if (constraints.HasFlag(RigidbodyConstraints.FreezeRotationY)) allowed &= ~MotionAxes.AngularY;
        if (constraints.HasFlag(RigidbodyConstraints.FreezeRotationZ)) allowed &= ~MotionAxes.AngularZ;
        return allowed;
    }

    /// <summary>Drag per second as the fraction of velocity lost per step (drag 0 loses nothing).</summary>
    private static float DampingPerStep(float drag, float dt) => Math.Clamp(drag * dt / (1f + (drag * dt)), 0f, 1f);

    private void MarkCompoundDirty(Rigidbody body)
    {
        body.CompoundDirty = true;
        anyCompoundDirty = true;
    }

    private void SortBodies()
    {
        bodyOrderDirty = false;
        bool sorted = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            int depth = 0;
            for (var t = body.Transform.Parent; t != null; t = t.Parent)
            {
                depth++;
            }

            body.Depth = depth;
            sorted &= i == 0 || CompareOrder(bodies[i - 1], body) < 0;
        }

        if (sorted)
        {
            return;
        }

        // Parents first, so that a child body's pose is written after the parent moved it.
        bodies.Sort(CompareOrder);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].RegistryIndex = i;
        }
    }

    private static int CompareOrder(Rigidbody a, Rigidbody b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CreationSequence.CompareTo(b.CreationSequence);

    /// <summary>
    /// Takes the collider's shape out of the simulation. A shape leaving a moving body goes out with
    /// the others that leave it before the next step or query (<see cref="RemoveLeavingShapes"/>):
    /// a structure losing many blocks at once, to a split or to fire, lets go of them in one removal.
    /// </summary>
    /// <param name="memberListsCompacted">The body's member list is closed up with the removal (many leave); otherwise the collider leaves it now.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DetachShape(Collider collider, bool memberListsCompacted = false)
    {
        if (collider.Shape != null)
        {
            contacts.ForgetShape(collider.Shape);
        }

        queryGrid.Remove(collider);
        ShapeMovedForQueries(collider);

        var owner = collider.Owner;
        if (owner != null)
        {
            if (!shapesLeaving.TryGetValue(owner, out var leaving))
            {
                shapesLeaving[owner] = leaving = ScratchList<RigidBodyShape>.Rent();
            }

            if (collider.Shape != null)
            {
                collider.Shape.Leaving = true;
                leaving.Add(collider.Shape);
            }

            if (!memberListsCompacted)
            {
                owner.Members.Remove(collider);
            }

            MarkCompoundDirty(owner);
        }

        if (collider.StaticBody != null)
        {
            sim.Remove(collider.StaticBody);
            collider.StaticBody = null;
        }

        collider.Owner = null;
        collider.Shape = null;
    }

    private void AttachStatic(Collider collider)
    {
        var t = collider.Transform;
        var body = sim.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        var (offset, rotation, scale) = PoseRelativeTo(collider, t.Position, Quaternion.Inverse(t.Rotation));
        collider.BuiltOffset = offset;
        collider.BuiltRotation = rotation;
        collider.BuiltScale = scale;
        var shape = CreateShape(collider, offset);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        collider.StaticBody = body;
        collider.Shape = shape;
        collider.SyncedVersion = t.WorldVersion;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ColliderShape CreateShape(Collider collider, Vector3 translation)
    {
        var primitive = collider.CreatePrimitive(collider.BuiltScale);
        var shape = new ColliderShape(collider, primitive, translation, ShapeRotation(collider), broadPhaseReach);
        contacts.TrackShape(shape);
        ShapeMovedForQueries(collider);
        return shape;
    }

    private static JMatrix ShapeRotation(Collider collider) =>
        JMatrix.CreateFromQuaternion(Quaternion.Normalize(collider.BuiltRotation * collider.PrimitiveRotation));

    /// <summary>The collider's centre, rotation and world scale in the frame of a body at the given pose.</summary>
    private static (Vector3 Offset, Quaternion Rotation, Vector3 Scale) PoseRelativeTo(Collider collider, Vector3 framePosition, Quaternion inverseFrameRotation)
    {
        var t = collider.Transform;
        var centre = t.TransformPoint(collider.Center);
        var offset = Vector3.Transform(centre - framePosition, inverseFrameRotation);
        var rotation = Quaternion.Normalize(inverseFrameRotation * t.Rotation);
        return (offset, rotation, collider.EffectiveScale());
    }

    /// <summary>Lays out the body's shapes around its centre of mass and sets mass and inertia.</summary>
    /// <remarks>
    /// A body whose turn did not change is not moved through Jitter's broad phase: its shapes that
    /// stay where they are in the world keep their place there, and only those that moved, grew or
    /// shrank are placed again. Moving the whole body would re-insert every one of its shapes.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RebuildCompound(Rigidbody body)
    {
        body.CompoundDirty = false;
        var b = body.Body!;
        var t = body.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var inverse = Quaternion.Inverse(rotation);

        float volume = 0f;
        var weighted = Vector3.Zero;
        bool onlyShrinking = !body.Fresh;
        foreach (var member in body.Members)
        {
            var (offset, relative, scale) = PoseRelativeTo(member, position, inverse);
            member.BuiltOffset = offset;
            member.BuiltRotation = relative;
            member.BuiltScale = scale;
            onlyShrinking &= member.Shape != null;
            if (!member.IsTrigger)
            {
                float v = member.Volume(scale);
                weighted += offset * v;
                volume += v;
            }
        }

        var centre = volume > 0f ? weighted / volume : Vector3.Zero;
        var oldCentre = (Vector3)b.Position;
        Quaternion oldRotation = b.Orientation;
        bool turned = MathF.Abs(Quaternion.Dot(oldRotation, rotation)) < 1f - 1e-7f;

        // A body that only lost a few of its many shapes keeps its centre of mass where it is in the
        // world: the mass point barely moves, and the body's contacts stay as they were.
        var newCentre = position + Vector3.Transform(centre, rotation);
        if (onlyShrinking && !turned && Vector3.DistanceSquared(newCentre, oldCentre) < CentreKeptWithin * CentreKeptWithin)
        {
            newCentre = oldCentre;
            centre = Vector3.Transform(oldCentre - position, inverse);
        }

        body.CenterOfMassOffset = centre;
        bool moved = turned || newCentre != oldCentre;

        // The same motion, described about the new centre of mass. The body is placed before the new
        // shapes join it, so that they enter Jitter's broad phase once, where they belong.
        Vector3 angular = b.AngularVelocity;
        Vector3 linear = b.Velocity;
        if (turned)
        {
            SetPose(b, newCentre, rotation);
        }
        else if (moved)
        {
            // Shapes that keep their world place need nothing from the broad phase; the contacts
            // remembered about the old centre are dropped, as a move would.
            b.Data.Position = newCentre;
            b.ClearContactCache();
        }

        if (moved)
        {
            b.Velocity = linear + Vector3.Cross(angular, newCentre - oldCentre);
        }

        // How far the centre moved, in the body's frame: a shape whose translation changed by just
        // that much stayed where it was in the world.
        var shift = Vector3.Transform(newCentre - oldCentre, inverse);
        shapesToAdd.Clear();
        shapesToPlace.Clear();
        foreach (var member in body.Members)
        {
            var translation = member.BuiltOffset - centre;
            if (member.Shape == null)
            {
                member.Shape = CreateShape(member, translation);
                shapesToAdd.Add(member.Shape);
                member.AppliedScale = member.BuiltScale;
                member.AppliedRotation = member.BuiltRotation;
                member.AppliedTranslation = translation;
            }
            else if (UpdateShapeInPlace(member, translation, shift) && !turned)
            {
                shapesToPlace.Add(member.Shape);
            }

            member.SyncedVersion = member.Transform.WorldVersion;
        }

        if (shapesToAdd.Count > 0)
        {
            b.AddShapes(shapesToAdd, MassInertiaUpdateMode.Preserve);
            shapesToAdd.Clear();
        }

        // A shape still inside the box the broad phase keeps for it (a block burning smaller) is
        // found where it is without a move through the tree.
        var nodes = sim.DynamicTree.Nodes;
        foreach (var shape in shapesToPlace)
        {
            if (!nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
            {
                sim.DynamicTree.Update(shape);
            }
        }

        shapesToPlace.Clear();
        var inertia = MassProperties.CompoundInertia(body);
        b.SetMassInertia(in inertia, body.Mass);

        // A body that changed may have lost what held it: it moves on at the next step.
        b.SetActivationState(true);
        body.SyncedVersion = t.WorldVersion;
        body.LastWrittenPosition = newCentre;
        body.LastWrittenRotation = rotation;
    }

    /// <summary>
    /// Gives a member's shape its new size, place and turn, skipping what did not change; true when
    /// the shape's box in the world changed with it (<paramref name="centreShift"/>: how far the
    /// body's centre moved, in its frame).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool UpdateShapeInPlace(Collider member, Vector3 translation, Vector3 centreShift)
    {
        var shape = member.Shape!;
        bool changed = false;
        if (Vector3.DistanceSquared(member.AppliedScale, member.BuiltScale) > ShapeChangeEpsilon)
        {
            member.ResizePrimitive(shape.Primitive, member.BuiltScale);
            member.AppliedScale = member.BuiltScale;
            changed = true;
        }

        if (Vector3.DistanceSquared(member.AppliedTranslation, translation) > ShapeChangeEpsilon)
        {
            changed |= Vector3.DistanceSquared(member.AppliedTranslation, translation + centreShift) > ShapeChangeEpsilon;
            shape.Translation = translation;
            member.AppliedTranslation = translation;
        }

        if (LookRotation.Angle(member.AppliedRotation, member.BuiltRotation) > 0.01f)
        {
            shape.Transformation = ShapeRotation(member);
            member.AppliedRotation = member.BuiltRotation;
            changed = true;
        }

        if (changed)
        {
            ShapeMovedForQueries(member);
        }

        return changed;
    }

    // ------------------------------------------------------------ transforms moved by code

    private void SyncMovedBodies()
    {
        foreach (var body in bodies)
        {
            var t = body.Transform;
            if (body.CompoundDirty || t.WorldVersion == body.SyncedVersion)
            {
                continue;
            }

            var b = body.Body!;
            var rotation = t.Rotation;
            var centre = t.Position + Vector3.Transform(body.CenterOfMassOffset, rotation);
            SetPose(b, centre, rotation);
            body.LastWrittenPosition = centre;
            body.LastWrittenRotation = rotation;
            body.SyncedVersion = t.WorldVersion;
        }
    }

    private void SyncMovedColliders()
    {
        foreach (var collider in colliders)
        {
            var t = collider.Transform;
            long version = t.WorldVersion;
            if (version == collider.SyncedVersion)
            {
                continue;
            }

            collider.SyncedVersion = version;
            if (collider.Owner is { } owner)
            {
                // A body rebuilt anyway lays out every shape it has (a structure that lost pieces):
                // its colliders need no look of their own.
                if (!owner.CompoundDirty && (collider.Shape == null || RelativePoseChanged(collider, owner)))
                {
                    MarkCompoundDirty(owner);
                }
            }
            else if (collider.StaticBody != null)
            {
                var scale = collider.EffectiveScale();
                if (!NearlyEqual(scale, collider.BuiltScale))
                {
                    // A rescaled static shape: rebuild it where it now is.
                    DetachShape(collider);
                    AttachStatic(collider);
                }
                else
                {
                    SetPose(collider.StaticBody, t.Position, t.Rotation);
                }
            }
        }
    }

    /// <summary>Places a Jitter body with one move: each of its pose setters refreshes every shape of the body in the broad phase.</summary>
    private static void SetPose(RigidBody body, JVector position, JQuaternion orientation)
    {
        body.Data.Orientation = orientation;
        body.Position = position;
    }

    private static bool RelativePoseChanged(Collider collider, Rigidbody owner)
    {
        var bt = owner.Transform;
        var (offset, rotation, scale) = PoseRelativeTo(collider, bt.Position, Quaternion.Inverse(bt.Rotation));
        return !NearlyEqual(offset, collider.BuiltOffset) || !NearlyEqual(scale, collider.BuiltScale) ||
               MathF.Abs(Quaternion.Dot(rotation, collider.BuiltRotation)) < 1f - 1e-6f;
    }

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f * (1f + a.LengthSquared());

    // ------------------------------------------------------------ after the step

    private void DriveKinematicBodies(float dt)
    {
        foreach (var body in bodies)
        {
            var b = body.Body!;
            if (body.KinematicTargetPosition is { } target)
            {
                b.Velocity = (target + Vector3.Transform(body.CenterOfMassOffset, b.Orientation) - (Vector3)b.Position) / dt;
            }

            if (body.KinematicTargetRotation is { } targetRotation)
            {
                var delta = Quaternion.Normalize(targetRotation * Quaternion.Inverse(b.Orientation));
                if (delta.W < 0f)
                {
                    delta = -delta;
                }

                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                b.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
            }
        }
    }

    private void WriteBackPoses()
    {
        foreach (var body in bodies)
        {
            var b = body.Body!;
            bool driven = body.KinematicTargetPosition != null || body.KinematicTargetRotation != null;
            if (b.MotionType == MotionType.Kinematic && !driven)
            {
                continue;
            }

            Vector3 position = b.Position;
            Quaternion rotation = b.Orientation;
            if (!IsFinite(position) || !IsFinite(rotation))
            {
                RecoverFromInvalidPose(body);
                continue;
            }

            if (driven)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                body.KinematicTargetPosition = null;
                body.KinematicTargetRotation = null;
            }

            if (position == body.LastWrittenPosition && rotation == body.LastWrittenRotation)
            {
                continue;
            }

            rotation = Quaternion.Normalize(rotation);
            body.LastWrittenPosition = position;
            body.LastWrittenRotation = rotation;
            body.Transform.SetPositionAndRotation(position - Vector3.Transform(body.CenterOfMassOffset, rotation), rotation);
            body.PoseWritten = true;
        }

        // Versions are read after every write: a parent body moves its child bodies' transforms too.
        foreach (var body in bodies)
        {
            if (!body.PoseWritten)
            {
                continue;
            }

            body.PoseWritten = false;
            body.SyncedVersion = body.Transform.WorldVersion;
            foreach (var member in body.Members)
            {
                member.SyncedVersion = member.Transform.WorldVersion;
            }
        }

        if (!ownersDirty && !anyCompoundDirty)
        {
            syncedTransformChanges = World.TransformChangeCount;
        }
    }

    private void RecoverFromInvalidPose(Rigidbody body)
    {
        var b = body.Body!;
        World.Log.Error($"'{body.SceneObject.Name}': the simulation produced an invalid pose; the body was put back and stopped");
        var t = body.Transform;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.Position = t.Position + Vector3.Transform(body.CenterOfMassOffset, t.Rotation);
        b.Orientation = t.Rotation;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void RemoveArbiter(ulong first, ulong second)
    {
        if (sim.GetArbiter(first, second, out var arbiter))
        {
            sim.Remove(arbiter);
        }
    }
}
