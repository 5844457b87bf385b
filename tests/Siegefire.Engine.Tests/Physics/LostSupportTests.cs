/*
 * Each case builds a small tower, waits until every body sleeps, takes one support away and checks
 * that the watched block drops. Build turns the case's name into the Transform to watch and an
 * action that removes the support; the test runs that action only after the sleep check, since a
 * body still awake would fall anyway. In every case the watched block has one block height to
 * fall.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

/// <summary>A stack left to fall asleep falls as soon as what held it up is taken away, however it goes.</summary>
public sealed class LostSupportTests
{
    /// <summary>
    /// Each text is also a key of the switch in Build, so a new entry needs a case there.
    /// </summary>
    public static TheoryData<string> WaysToLoseTheSupport() =>
    [
        "static block destroyed",
        "static collider switched off",
        "supporting body destroyed",
        "supporting body's top block destroyed",
        "own lower block destroyed",
        "top block split off into a body of its own",
    ];

    [Theory]
    [MemberData(nameof(WaysToLoseTheSupport))]
    public void ASleepingStackFallsWhenItsSupportGoes(string way)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var (watched, removeSupport) = Build(f, way);
        f.Steps(200);
        Assert.All(f.World.FindObjectsOfType<Rigidbody>(), body => Assert.True(body.IsSleeping, $"{body.SceneObject.Name} still awake"));
        // Taken after the stack has settled and before the removal, so only the fall caused by the
        // removal is measured.
        float before = watched.Position.Y;

        removeSupport();
        f.Steps(60);

        // The expected drop is 1, for example from y 2 to y 1 when a two-block plinth loses its
        // top. The limit of 0.9 leaves room for settling.
        Assert.True(before - watched.Position.Y > 0.9f, $"{way}: the block went from y {before} only to {watched.Position.Y}");
    }

    private static (Transform Watched, Action RemoveSupport) Build(PhysicsFixture f, string way)
    {
        switch (way)
        {
            case "static block destroyed":
            case "static collider switched off":
            {
                // A block without a Rigidbody is static. Both static cases share this scene and
                // differ only in the action chosen below.
                var support = f.Block(Vector3.Zero, name: "Plinth");
                var cap = Stack(f, "Cap", Vector3.UnitY, 1);
                return (cap.Transform, way.StartsWith("static block", StringComparison.Ordinal)
                    ? () => f.World.Destroy(support)
                    : () => support.GetComponent<Collider>()!.Enabled = false);
            }

            case "supporting body destroyed":
            {
                var support = Stack(f, "Plinth", Vector3.Zero, 1);
                var cap = Stack(f, "Cap", Vector3.UnitY, 1);
                return (cap.Transform, () => f.World.Destroy(support));
            }

            case "supporting body's top block destroyed":
            {
                var support = Stack(f, "Plinth", Vector3.Zero, 2);
                var cap = Stack(f, "Cap", new Vector3(0f, 2f, 0f), 1);
                // Children are in creation order, so index 1 is the upper block. The plinth's body
                // lives on with its lower block, and the cap lands on that.
                return (cap.Transform, () => f.World.Destroy(support.Transform.Children[1].SceneObject));
            }

            case "own lower block destroyed":
            {
                var stack = Stack(f, "Stack", Vector3.Zero, 2);
                // The block itself is watched, not the body, because the body stays one object and
                // merely loses a collider.
                var top = stack.Transform.Children[1];
                return (top, () => f.World.Destroy(stack.Transform.Children[0].SceneObject));
            }

            case "top block split off into a body of its own":
            {
                var stack = Stack(f, "Stack", Vector3.Zero, 3);
                var top = stack.Transform.Children[2];
                return (top, () =>
                {
                    // With the middle block gone, the top has a gap of 1 above the lowest block.
                    // It moves to the new object with its world pose kept, so the height measured
                    // earlier still holds, and gets its Rigidbody last, when the collider is
                    // already in place.
                    f.World.Destroy(stack.Transform.Children[1].SceneObject);
                    var part = f.World.CreateObject("Part");
                    part.Transform.Position = top.Position;
                    top.SetParent(part.Transform, keepWorldPose: true);
                    part.AddComponent<Rigidbody>().Mass = 1f;
                });
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(way), way, null);
        }
    }

    /// <summary>A body of unit blocks stacked upwards from its base.</summary>
    private static SceneObject Stack(PhysicsFixture f, string name, Vector3 basePosition, int height)
    {
        var stack = f.World.CreateObject(name);
        stack.Transform.Position = basePosition;
        for (int i = 0; i < height; i++)
        {
            f.Block(basePosition + new Vector3(0f, i, 0f), stack.Transform, $"{name} block {i}");
        }

        // The body is added once its blocks are there, with a mass of 1 for each.
        stack.AddComponent<Rigidbody>().Mass = height;
        return stack;
    }
}
