using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force over the physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration over the physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant push (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How drawn poses are smoothed between physics steps (kept for the renderer; the simulation ignores it).</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
    Extrapolate,
}

public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
}

/// <summary>
/// Makes its object, and every collider beneath it that belongs to no deeper body, one
/// moving rigid body. Mass is what the game sets; inertia follows the shapes.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float drag;
    private float angularDrag;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private CollisionDetectionMode collisionDetection;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"'{SceneObject.Name}': mass must be positive and finite, got {value}");
            }

            mass = value;
            Simulation?.MassChanged(this);
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : velocity;
        set
        {
            Guard.Finite(value, SceneObject, "velocity");
            velocity = value;
            VelocitySet = true;
            if (Body != null)
            {
                Body.Velocity = value;
                WakeUp();
            }
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : angularVelocity;
        set
        {
            Guard.Finite(value, SceneObject, "angular velocity");
            angularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = value;
                WakeUp();
            }
        }
    }

    /// <summary>Linear damping per second; 0 keeps a projectile on its drag-free path.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            RequireNotNegative(value, "drag");
            drag = value;
            Simulation?.ApplySettings(this);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            RequireNotNegative(value, "angular drag");
            angularDrag = value;
            Simulation?.ApplySettings(this);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            Simulation?.ApplySettings(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Simulation?.ApplySettings(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            Simulation?.ApplySettings(this);
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            Simulation?.ApplySettings(this);
        }
    }

    /// <summary>The centre of mass in world space (the mean of the shapes by volume).</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.Position : Transform.Position;

    public bool IsSleeping => Body != null && !Body.IsActive;

    // ------------------------------------------------------------ simulation state (owned by PhysicsWorld)

    internal PhysicsWorld? Simulation { get; set; }

    internal Jitter2.Dynamics.RigidBody? Body { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>The colliders whose shapes make up this body's compound.</summary>
    internal List<Collider> Members { get; } = [];

    internal bool CompoundDirty { get; set; }

    /// <summary>The centre of mass relative to the object's position, in the object's rotated frame (world units).</summary>
    internal Vector3 CenterOfMassOffset { get; set; }

    internal long SyncedVersion { get; set; } = -1;

    internal int Depth { get; set; }

    /// <summary>The game set a velocity since the body was made: a split must not overwrite it.</summary>
    internal bool VelocitySet { get; set; }

    /// <summary>Not stepped yet: a new body that takes colliders over inherits their old body's motion.</summary>
    internal bool Fresh { get; set; } = true;

    internal Vector3 LastWrittenPosition { get; set; }

    internal Quaternion LastWrittenRotation { get; set; }

    internal bool PoseWritten { get; set; }

    /// <summary>Gravity must be given by hand at the next step (see the step in PhysicsWorld).</summary>
    internal bool GravityPending { get; set; } = true;

    /// <summary>Set once the body left the simulation's bounds and its object is on its way out.</summary>
    internal bool LeftBounds { get; set; }

    internal Vector3 VelocityBeforeStep { get; set; }

    internal Vector3 AngularVelocityBeforeStep { get; set; }

    internal Vector3? KinematicTargetPosition { get; set; }

    internal Quaternion? KinematicTargetRotation { get; set; }

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Guard.Finite(force, SceneObject, "force");
        if (isKinematic)
        {
            return;
        }

        var change = mode switch
        {
            ForceMode.Force => force / mass * FixedStep,
            ForceMode.Acceleration => force * FixedStep,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        Velocity += change;
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Guard.Finite(torque, SceneObject, "torque");
        if (isKinematic)
        {
            return;
        }

        var scaled = mode is ForceMode.Force or ForceMode.Acceleration ? torque * FixedStep : torque;
        bool massMatters = mode is ForceMode.Force or ForceMode.Impulse;
        AngularVelocity += Simulation?.AngularChange(this, scaled, massMatters) ?? (massMatters ? scaled / mass : scaled);
    }

    /// <summary>Pushes away from the position, fading with distance up to the radius.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        Guard.Finite(position, SceneObject, "explosion position");
        if (!float.IsFinite(force) || !float.IsFinite(upwardsModifier) || !(radius >= 0f))
        {
            throw new ArgumentException($"'{SceneObject.Name}': explosion force {force}, radius {radius} and upwards modifier {upwardsModifier} must be finite, radius not negative");
        }

        var centre = WorldCenterOfMass;
        var from = position - new Vector3(0f, upwardsModifier, 0f);
        var away = centre - from;
        float distance = Vector3.Distance(centre, position);
        if (radius > 0f && distance > radius)
        {
            return;
        }

        float fade = radius > 0f ? 1f - (distance / radius) : 1f;
        var directionAway = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        AddForce(directionAway * (force * fade), mode);
    }

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Moves a kinematic body to the position over the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        Guard.Finite(position, SceneObject, "target position");
        if (isKinematic && Body != null)
        {
            KinematicTargetPosition = position;
        }
        else
        {
            Transform.Position = position;
        }
    }

    public void MoveRotation(Quaternion rotation)
    {
        var target = Guard.Normalized(rotation, SceneObject, "target rotation");
        if (isKinematic && Body != null)
        {
            KinematicTargetRotation = target;
        }
        else
        {
            Transform.Rotation = target;
        }
    }

    protected override void OnEnabled() => World.Physics.Register(this);

    protected override void OnDisabled() => Simulation?.Unregister(this);

    protected override void OnDestroyed() => Simulation?.Unregister(this);

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        var other = (Rigidbody)source;
        mass = other.mass;
        velocity = other.velocity;
        angularVelocity = other.angularVelocity;
        drag = other.drag;
        angularDrag = other.angularDrag;
        isKinematic = other.isKinematic;
        useGravity = other.useGravity;
        constraints = other.constraints;
        collisionDetection = other.collisionDetection;
        Interpolation = other.Interpolation;
        VelocitySet = other.VelocitySet;
    }

    private float FixedStep => SceneObject.World?.Time.FixedDeltaTime ?? 0.02f;

    private void RequireNotNegative(float value, string what)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"'{SceneObject.Name}': {what} must be finite and not negative, got {value}");
        }
    }
}
