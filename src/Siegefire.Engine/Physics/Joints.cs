using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Siegefire.Engine.Core;
using JitterHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JitterWorld = Jitter2.World;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the world
/// when none) at <see cref="Anchor"/>. The joint takes the poses at the moment both
/// bodies are in the simulation as its rest pose; limits are relative to it.
/// </summary>
public abstract class PhysicsJoint : Component
{
    /// <summary>The other body; none ties this body to the world.</summary>
    public Rigidbody? ConnectedBody;

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor;

    /// <summary>The main axis (twist or hinge axis) in this object's local space.</summary>
    public Vector3 Axis = Vector3.UnitX;

    private readonly List<Constraint> constraints = [];
    private JitterHinge? hinge;
    private Rigidbody? connectedOwn;
    private Rigidbody? connectedOther;
    private bool connected;

    /// <summary>Whether the joint currently holds its bodies together.</summary>
    public bool IsConnected => connected;

    internal void Connect(PhysicsWorld physics)
    {
        var own = SceneObject.GetComponent<Rigidbody>();
        var other = ConnectedBody;
        if (connected && own == connectedOwn && other == connectedOther)
        {
            return;
        }

        Disconnect(physics);
        if (own?.Body == null || own.Simulation != physics || (other != null && (other.Body == null || other.Simulation != physics)))
        {
            return;
        }

        if (other == own)
        {
            throw new InvalidOperationException($"'{SceneObject.Name}': a joint cannot connect a body to itself");
        }

        var axis = Transform.TransformDirection(Axis);
        if (axis.LengthSquared() < 1e-12f)
        {
            throw new InvalidOperationException($"'{SceneObject.Name}': joint axis must not be zero");
        }

        var sim = physics.Simulation;
        var body2 = other?.Body ?? sim.NullBody;
        hinge = Create(sim, own.Body, body2, Transform.TransformPoint(Anchor), Vector3.Normalize(axis), constraints);
        connectedOwn = own;
        connectedOther = other;
        connected = true;
    }

    internal void BodyRemoved(Rigidbody body)
    {
        if (connected && (body == connectedOwn || body == connectedOther))
        {
            // Jitter drops a removed body's constraints itself.
            constraints.Clear();
            hinge = null;
            connected = false;
        }
    }

    internal void Disconnect(PhysicsWorld physics)
    {
        if (!connected)
        {
            return;
        }

        if (hinge != null)
        {
            hinge.Remove();
        }

        foreach (var c in constraints)
        {
            if (c.IsValid)
            {
                physics.Simulation.Remove(c);
            }
        }

        constraints.Clear();
        hinge = null;
        connected = false;
    }

    /// <summary>Makes the Jitter constraints; answers a Jitter joint when it owns them.</summary>
    private protected abstract JitterHinge? Create(JitterWorld sim, RigidBody body1, RigidBody body2, Vector3 anchor, Vector3 axis, List<Constraint> into);

    protected override void OnEnabled() => World.Physics.RegisterJoint(this);

    protected override void OnDisabled()
    {
        var physics = SceneObject.World?.GetModule<PhysicsWorld>();
        physics?.UnregisterJoint(this);
    }

    protected override void OnDestroyed() => OnDisabled();
}

/// <summary>A ragdoll joint: a ball socket whose swing away from the axis and twist about it are limited.</summary>
public sealed class CharacterJoint : PhysicsJoint
{
    /// <summary>Largest swing of the connected body's axis away from this one's, in degrees.</summary>
    public float SwingLimit = 45f;

    /// <summary>Twist about the axis, in degrees, relative to the rest pose.</summary>
    public float LowTwistLimit = -30f;

    public float HighTwistLimit = 30f;

    private protected override JitterHinge? Create(JitterWorld sim, RigidBody body1, RigidBody body2, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        var socket = sim.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchor);
        into.Add(socket);
        if (SwingLimit < 180f)
        {
            var cone = sim.CreateConstraint<ConeLimit>(body1, body2);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(SwingLimit, 0.1f, 179.9f)));
            into.Add(cone);
        }

        var twist = sim.CreateConstraint<TwistAngle>(body1, body2);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(LowTwistLimit, HighTwistLimit), MathF.Max(LowTwistLimit, HighTwistLimit)));
        into.Add(twist);
        return null;
    }
}

/// <summary>A hinge about the axis through the anchor, optionally limited (degrees from the rest pose).</summary>
public sealed class HingeJoint : PhysicsJoint
{
    public bool UseLimits;

    public float MinAngle = -90f;

    public float MaxAngle = 90f;

    private protected override JitterHinge? Create(JitterWorld sim, RigidBody body1, RigidBody body2, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        return UseLimits
            ? new JitterHinge(sim, body1, body2, anchor, axis, AngularLimit.FromDegree(MathF.Min(MinAngle, MaxAngle), MathF.Max(MinAngle, MaxAngle)))
            : new JitterHinge(sim, body1, body2, anchor, axis);
    }
}
