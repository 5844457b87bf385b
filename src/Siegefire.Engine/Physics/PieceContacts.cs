using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterWorld = Jitter2.World;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Contacts between two loose pieces, bodies of one shape each (the debris of a collapse), found
/// with one point per step instead of the extra points laid along touching faces: the pieces
/// tumble apart or settle in a heap, where the points the contact keeps from step to step hold
/// them as well, and hundreds of such pairs touch in the steps after an explosion. Everything
/// else keeps the extra points that let stacks stand still.
/// </summary>
internal sealed class PieceContacts(JitterWorld sim)
{
    /// <summary>A body of one box without continuous detection, as loose debris is (fast projectiles sweep for their contacts, limbs are capsules).</summary>
    public static bool IsPiece(ColliderShape shape) =>
        shape.Primitive is BoxShape && shape.RigidBody is { } body && body.Shapes.Count == 1 && body.MotionType == MotionType.Dynamic && !body.EnableCcd;

    /// <summary>Finds and registers the contact of two pieces as the simulation would without extra points (safe on its worker threads).</summary>
    public void Detect(ColliderShape a, ColliderShape b, DeepBoxContacts? deep)
    {
        if (deep != null && DeepBoxContacts.Applies(a, b))
        {
            deep.Detect(a, b, onePoint: true);
            return;
        }

        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
        }

        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        if (!dataA.IsActive && !dataB.IsActive)
        {
            return;
        }

        if (NarrowPhase.MprEpa(in a, in b, in dataA.Orientation, in dataB.Orientation, in dataA.Position, in dataB.Position, out var pointA, out var pointB, out var normal, out _))
        {
            sim.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
        }
    }
}
