/*
 * Checks overlap queries against a plain test of every collider. One theory fills the query grid
 * with a first query, makes a single change to the scene, then queries where the change should
 * show. AssertAgrees does the comparing and hands back what was found, so the caller can also
 * check whether anything was there at all. The other test covers a collider far larger than a
 * block and one very far from the origin.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

/// <summary>The overlap queries keep their own grid of collider boxes: it must follow every change made after it was filled.</summary>
public sealed class QueryGridTests
{
    public static TheoryData<string> Changes => ["moved", "falls", "reparented", "left its body", "disabled", "deactivated", "destroyed", "resized", "centre moved", "scaled", "added"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void QueriesAfterAChangeAgreeWithTestingEveryCollider(string change)
    {
        using var f = new PhysicsFixture();
        // The floor lies well below, so that even the widest query here, reaching down to y -2.5,
        // does not touch it.
        f.Floor(-5f);
        var blocks = new List<SceneObject>();
        for (int x = 0; x < 4; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                blocks.Add(f.Block(new Vector3(x * 1.5f, 0f, z * 1.5f), name: $"B{x}{z}"));
            }
        }

        var body = f.Body("Body", new Vector3(20f, 0f, 0f));
        f.Block(new Vector3(20f, 0f, 0f), body.Transform, "Member");
        // Index 5 is x 1, z 1, the block at (1.5, 0, 1.5), which has neighbours on all sides.
        var target = blocks[5];
        // An empty place at first. It is the centre of a box, so a block put there has its pivot
        // 0.5 lower.
        var spot = new Vector3(30f, 0.5f, 30f);
        var results = new List<Collider>();
        // This query must come before the change: without it the grid might be filled only
        // afterwards, and a missed update would go unnoticed.
        AssertAgrees(f, target.Transform.Position + new Vector3(0f, 0.5f, 0f), 2f);

        switch (change)
        {
            case "moved":
                target.Transform.Position = spot - new Vector3(0f, 0.5f, 0f);
                break;
            case "falls":
                target.AddComponent<Rigidbody>();
                // Queried after one step and again after twenty more, so the grid has to follow a
                // body moved by the simulation, not by a Transform set in code.
                f.Steps(1);
                AssertAgrees(f, target.Transform.Position, 1f);
                f.Steps(20);
                spot = target.Transform.Position + new Vector3(0f, 0.5f, 0f);
                break;
            case "reparented":
                target.Transform.SetParent(body.Transform);
                // A query between the two changes lets the grid take in the new parent before that
                // parent moves and carries the block along.
                AssertAgrees(f, target.Transform.Position, 1f);
                body.Transform.Position = spot + new Vector3(0f, 5f, 0f);
                spot = target.Transform.Position + new Vector3(0f, 0.5f, 0f);
                break;
            case "left its body":
                var member = body.Transform.Find("Member")!;
                member.SetParent(null);
                // The old parent moves away after the block has left it. The block must be found
                // where it stayed.
                body.Transform.Position = spot;
                spot = member.Position + new Vector3(0f, 0.5f, 0f);
                break;
            case "disabled":
                target.GetComponent<BoxCollider>()!.Enabled = false;
                spot = target.Transform.Position + new Vector3(0f, 0.5f, 0f);
                break;
            case "deactivated":
                target.SetActive(false);
                spot = target.Transform.Position + new Vector3(0f, 0.5f, 0f);
                break;
            case "destroyed":
                // Read before the destruction, while the Transform can still be asked.
                spot = target.Transform.Position + new Vector3(0f, 0.5f, 0f);
                f.World.DestroyImmediate(target);
                break;
            case "resized":
                target.GetComponent<BoxCollider>()!.Size = new Vector3(8f, 1f, 1f);
                // The box now reaches 4 to each side instead of 0.5, so a point 3.8 out lies
                // inside it.
                spot = target.Transform.Position + new Vector3(3.8f, 0.5f, 0f);
                break;
            case "centre moved":
                // The box moves up by 10 while the Transform stays put, so a grid that watched
                // only Transforms would miss it.
                target.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 10.5f, 0f);
                spot = target.Transform.Position + new Vector3(0f, 10.5f, 0f);
                break;
            case "scaled":
                target.Transform.LocalScale = new Vector3(6f, 1f, 1f);
                spot = target.Transform.Position + new Vector3(2.9f, 0.5f, 0f);
                break;
            case "added":
                f.Block(spot - new Vector3(0f, 0.5f, 0f), name: "Late");
                break;
        }

        var found = AssertAgrees(f, spot, 0.3f);
        bool targetGone = change is "disabled" or "deactivated" or "destroyed";
        // Neighbouring faces are 1 away from the block's centre, so with a radius of 0.3 a removed
        // block leaves nothing to find.
        Assert.Equal(targetGone, found.Count == 0);
        AssertAgrees(f, new Vector3(2f, 0.5f, 2f), 3f);
    }

    [Fact]
    public void HugeAndFarCollidersAreFoundAsWellAsSmallOnes()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        // At 5 million, neighbouring float values are 0.5 apart, so this also tries cells where
        // coordinates are coarse.
        var far = f.Block(new Vector3(5e6f, 0f, -5e6f), name: "Far");
        var results = new List<Collider>();

        f.Physics.OverlapSphere(new Vector3(90f, -0.1f, -90f), 0.05f, results);
        Assert.Equal(new[] { floor }, results.Select(c => c.SceneObject));

        results.Clear();
        f.Physics.OverlapSphere(new Vector3(5e6f, 0.5f, -5e6f), 0.6f, results);
        Assert.Equal(new[] { far }, results.Select(c => c.SceneObject));
    }

    /// <summary>The query's answer, checked against every live collider's own closest point; in creation order.</summary>
    private static List<Collider> AssertAgrees(PhysicsFixture f, Vector3 centre, float radius)
    {
        var results = new List<Collider>();
        f.Physics.OverlapSphere(centre, radius, results);
        // A collider counts when its closest point is within the radius, the edge included. The
        // lists are compared in order. Triggers are not filtered out here, while queries skip them
        // by default, so a test using this helper must not create any.
        var expected = f.World.FindObjectsOfType<Collider>()
            .Where(c => c.IsActiveAndEnabled && Vector3.DistanceSquared(c.ClosestPoint(centre), centre) <= radius * radius)
            .OrderBy(c => c.CreationSequence)
            .ToList();
        Assert.Equal(expected, results);

        var capsuleResults = new List<Collider>();
        // The capsule's axis is 0.2 long with the sphere's centre in its middle, so the capsule
        // contains the sphere. It may find more, but never less.
        f.Physics.OverlapCapsule(centre - new Vector3(0.1f, 0f, 0f), centre + new Vector3(0.1f, 0f, 0f), radius, capsuleResults);
        Assert.Superset(results.ToHashSet(), capsuleResults.ToHashSet());
        return results;
    }
}
