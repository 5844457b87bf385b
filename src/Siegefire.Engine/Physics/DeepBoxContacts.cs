using Jitter2.Collision;
using Jitter2.Dynamics;
using JitterWorld = Jitter2.World;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Contacts of two boxes, found by the simulation's general test as always, except those it finds
/// deep: those it would refine in a costly second search, and they are found here with the exact
/// test of boxes (<see cref="BoxPairTest"/>). Every touch shallower than <see cref="From"/> (a stack
/// at rest, a block set on another) comes out bit for bit as the simulation's own; the deep ones are
/// flying debris crashing into each other, a third of a collapse's touches and most of its narrow
/// phase. Bodies with continuous detection keep the simulation's test.
/// </summary>
internal sealed class DeepBoxContacts(JitterWorld sim)
{
    /// <summary>The depth from which the simulation refines its first answer: from there the box test answers instead.</summary>
    public const float From = 0.02f;

    /// <summary>Whether deep touches take the box test's answer; without, the simulation's refinement as in its own narrow phase (for tests: every touch then comes out as the simulation's).</summary>
    public bool ExactWhenDeep { get; init; } = true;

    /// <summary>Two box shapes on bodies without continuous detection.</summary>
    public static bool Applies(ColliderShape a, ColliderShape b) =>
        a.Primitive is Jitter2.Collision.Shapes.BoxShape && b.Primitive is Jitter2.Collision.Shapes.BoxShape &&
        a.RigidBody is { EnableCcd: false } && b.RigidBody is { EnableCcd: false };

    /// <summary>
    /// Tests the pair as the simulation would and registers its contact (with the extra points on
    /// faces unless <paramref name="onePoint"/>); safe on the step's worker threads.
    /// </summary>
    public void Detect(ColliderShape a, ColliderShape b, bool onePoint)
    {
        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
        }

        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        if ((!dataA.IsActive && !dataB.IsActive) || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic))
        {
            return;
        }

        // The general test without its refinement: the same first answer, which stands for shallow touches.
        float refineFrom = ExactWhenDeep ? float.PositiveInfinity : From;
        if (!NarrowPhase.MprEpa(in a, in b, in dataA.Orientation, in dataB.Orientation, in dataA.Position, in dataB.Position, out var pointA, out var pointB, out var normal, out float depth, refineFrom))
        {
            return;
        }

        if (ExactWhenDeep && depth > From)
        {
            if (!WorldBox.Of(a, out var boxA) || !WorldBox.Of(b, out var boxB))
            {
                return;
            }

            BoxPairTest.Overlap(boxA, boxB, out var exactA, out var exactB, out var exactNormal, out float exactDepth);
            if (exactDepth <= 0f)
            {
                return;
            }

            (pointA, pointB, normal) = (exactA, exactB, exactNormal);
        }

        if (onePoint)
        {
            sim.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
        }
        else
        {
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(a, b, in pointA, in pointB, in normal);
            sim.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in normal, ref manifold);
        }
    }
}
