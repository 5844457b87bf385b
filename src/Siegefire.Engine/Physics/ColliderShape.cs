using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Siegefire.Engine.Physics;

/// <summary>A collider's primitive placed in its body's frame; the link from a Jitter shape back to the collider.</summary>
/// <remarks>
/// The broad phase reaches each moving shape's box ahead along its velocity, so that the shape stays
/// inside it for several steps; the velocity it is told here is scaled by the world's
/// <see cref="BroadPhaseReach"/>. Debris flying at 40 units a second otherwise got boxes reaching 4 to 8
/// units ahead, tens of thousands of pairs of boxes that never touch.
/// </remarks>
internal sealed class ColliderShape : TransformedShape, IDynamicTreeProxy
{
    private readonly BroadPhaseReach reach;

    public ColliderShape(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix transformation, BroadPhaseReach reach)
        : base(primitive, translation, transformation)
    {
        Collider = collider;
        Primitive = primitive;
        this.reach = reach;
    }

    public Collider Collider { get; }

    public RigidBodyShape Primitive { get; }

    /// <summary>On its way out of its body, with the others leaving it before the next step.</summary>
    public bool Leaving { get; set; }

    JVector IDynamicTreeProxy.Velocity => RigidBody is { } body ? reach.Scaled(body.Velocity, body.Shapes.Count > 1) : JVector.Zero;
}

/// <summary>How far ahead of a moving shape its box in the broad phase reaches, shared by a world's shapes.</summary>
internal sealed class BroadPhaseReach
{
    /// <summary>The simulation's own reach, in seconds of motion (boxes reach between one and two times this far).</summary>
    public const float Default = 0.1f;

    public float VelocityScale { get; private set; } = 1f;

    /// <summary>The same for the shapes of bodies of several shapes (a structure's clusters), which move as one.</summary>
    public float CompoundVelocityScale { get; private set; } = 1f;

    /// <summary>The farthest a box reaches ahead (before the simulation's random extra of up to as much again).</summary>
    public float MaxDistance { get; set; } = float.PositiveInfinity;

    public float Seconds
    {
        get => VelocityScale * Default;
        set => VelocityScale = value / Default;
    }

    public float CompoundSeconds
    {
        get => CompoundVelocityScale * Default;
        set => CompoundVelocityScale = value / Default;
    }

    /// <summary>The velocity to tell the broad phase for a shape moving at <paramref name="velocity"/>.</summary>
    public JVector Scaled(JVector velocity, bool compound)
    {
        var told = velocity * (compound ? CompoundVelocityScale : VelocityScale);
        float reach = told.Length() * Default;
        return reach > MaxDistance ? told * (MaxDistance / reach) : told;
    }
}
