/*
 * Decides whether two shapes touch by passing both, each with its pose, to Jitter's narrow phase.
 * The two-shape overload feeds its first shape into the generic one as the query.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Siegefire.Engine.Physics;

/// <summary>Exact overlap tests between query primitives and the shapes in the simulation.</summary>
internal static class ShapeTests
{
    /// <summary>
    /// The given pose places the query only; the shape's pose comes from its body, so it must be
    /// attached to one.
    /// </summary>
    public static bool Overlap<T>(ref T query, JVector position, JQuaternion orientation, ColliderShape shape)
        where T : ISupportMappable
    {
        // Copied to locals because an explicit "in" argument must be a variable.
        var body = shape.RigidBody;
        var bodyPosition = body.Position;
        var bodyOrientation = body.Orientation;
        RigidBodyShape other = shape;
        return NarrowPhase.Overlap(in query, in other, in orientation, in bodyOrientation, in position, in bodyPosition);
    }

    public static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var bodyA = a.RigidBody;
        var positionA = bodyA.Position;
        var orientationA = bodyA.Orientation;
        RigidBodyShape shapeA = a;
        return Overlap(ref shapeA, positionA, orientationA, b);
    }
}
