using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Siegefire.Engine.Physics;

/// <summary>A collider's primitive placed in its body's frame; the link from a Jitter shape back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix transformation)
        : base(primitive, translation, transformation)
    {
        Collider = collider;
        Primitive = primitive;
    }

    public Collider Collider { get; }

    public RigidBodyShape Primitive { get; }

    /// <summary>On its way out of its body, with the others leaving it before the next step.</summary>
    public bool Leaving { get; set; }
}
