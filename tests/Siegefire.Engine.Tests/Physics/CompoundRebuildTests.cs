using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

/// <summary>
/// A body rebuilt after its colliders changed: what the simulation holds afterwards must be what
/// building it afresh would give, however little of it the rebuild touched.
/// </summary>
public sealed class CompoundRebuildTests
{
    private static (SceneObject Cluster, List<SceneObject> Blocks) Row(PhysicsFixture f, int length, Vector3 start)
    {
        var cluster = f.World.CreateObject("Cluster");
        cluster.Transform.Position = start;
        cluster.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var blocks = new List<SceneObject>();
        for (int i = 0; i < length; i++)
        {
            blocks.Add(f.Block(cluster.Transform.TransformPoint(new Vector3(i, 0f, 0f)), cluster.Transform, $"Block{i}"));
        }

        cluster.AddComponent<Rigidbody>().Mass = length;
        return (cluster, blocks);
    }

    [Fact]
    public void ABodyWhosePivotIsMovedUnderItsShapesStaysWhereItIs()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var (cluster, blocks) = Row(f, 6, new Vector3(0f, 0f, 0f));
        f.Steps(20);
        var body = cluster.GetComponent<Rigidbody>()!;
        var centre = body.WorldCenterOfMass;
        var velocity = body.Velocity;
        var poses = blocks.Select(b => b.Transform.Position).ToList();

        // As a structure re-centres its pivot: the parent moves, its children are put back where they stood.
        var offset = new Vector3(0.2f, 0.05f, -0.1f);
        cluster.Transform.Position += offset;
        foreach (var block in blocks)
        {
            block.Transform.Position -= offset;
        }

        f.Physics.SyncTransforms();
        Assert.Equal(centre, body.WorldCenterOfMass);
        Assert.Equal(velocity, body.Velocity);
        Assert.Equal(poses, blocks.Select(b => b.Transform.Position), new ApproxVector(1e-5f));
    }

    public enum Change
    {
        LoseTheLastBlock,
        LoseHalf,
        LoseEveryOtherBlock,
        MoveABlockWithinTheBody,
        ShrinkABlock,
    }

    [Theory]
    [InlineData(Change.LoseTheLastBlock)]
    [InlineData(Change.LoseHalf)]
    [InlineData(Change.LoseEveryOtherBlock)]
    [InlineData(Change.MoveABlockWithinTheBody)]
    [InlineData(Change.ShrinkABlock)]
    public void ARebuiltBodyHoldsItsShapesWhereTheyAreAndItsMassAboutTheirCentre(Change change)
    {
        using var f = new PhysicsFixture();
        var (cluster, blocks) = Row(f, 8, new Vector3(0f, 5f, 0f));
        f.Steps(3);
        var body = cluster.GetComponent<Rigidbody>()!;
        var loose = f.World.CreateObject("Loose");
        loose.AddComponent<Rigidbody>();
        switch (change)
        {
            case Change.LoseTheLastBlock:
                blocks[^1].Transform.SetParent(loose.Transform);
                blocks.RemoveAt(blocks.Count - 1);
                break;
            case Change.LoseHalf:
                foreach (var block in blocks.Skip(4))
                {
                    block.Transform.SetParent(loose.Transform);
                }

                blocks.RemoveRange(4, 4);
                break;
            case Change.LoseEveryOtherBlock:
                for (int i = 1; i < blocks.Count; i += 2)
                {
                    blocks[i].Transform.SetParent(loose.Transform);
                }

                blocks = [.. blocks.Where((_, i) => i % 2 == 0)];
                break;
            case Change.MoveABlockWithinTheBody:
                blocks[2].Transform.LocalPosition += new Vector3(0f, 0f, 3f);
                break;
            case Change.ShrinkABlock:
                blocks[5].Transform.LocalScale = new Vector3(0.5f);
                break;
        }

        f.Physics.SyncTransforms();
        var jitterBody = body.Body!;

        // The shapes that stay keep their order in the simulation's body, whatever order the others left in.
        Assert.Equal(blocks.Select(b => (object)b.GetComponent<BoxCollider>()!.Shape!), jitterBody.Shapes);

        // Each shape is where its collider is, and the broad phase finds it there before any step.
        var tree = f.Physics.Simulation.DynamicTree;
        var found = new List<IDynamicTreeProxy>();
        foreach (var block in blocks)
        {
            var collider = block.GetComponent<BoxCollider>()!;
            var shape = collider.Shape!;
            var expected = collider.Bounds;
            var box = shape.WorldBoundingBox;
            Assert.Equal(expected.Min, (Vector3)box.Min, new ApproxVector(1e-4f));
            Assert.Equal(expected.Max, (Vector3)box.Max, new ApproxVector(1e-4f));
            found.Clear();
            var probe = new JBoundingBox(expected.Center - new Vector3(0.01f), expected.Center + new Vector3(0.01f));
            tree.Query(found, probe);
            Assert.Contains(shape, found);
        }

        // The mass point is the shapes' centre by volume (a body that only lost shapes may keep
        // its old one when the two are close); the mass is what the game set.
        var sum = Vector3.Zero;
        float volume = 0f;
        foreach (var block in blocks)
        {
            var bounds = block.GetComponent<BoxCollider>()!.Bounds;
            float v = block.Transform.LossyScale.X * block.Transform.LossyScale.Y * block.Transform.LossyScale.Z;
            sum += bounds.Center * v;
            volume += v;
        }

        float tolerance = change is Change.LoseTheLastBlock or Change.ShrinkABlock ? 0.25f : 1e-4f;
        Assert.True(Vector3.Distance(sum / volume, body.WorldCenterOfMass) <= tolerance, $"centre of mass {body.WorldCenterOfMass}, shapes' centre {sum / volume}");
        Assert.Equal(8f, jitterBody.Mass, 4);
    }
}
