/*
 * Checks how rigid bodies are built from the colliders below them and how they move, rest and
 * sleep. Each test makes its own PhysicsFixture, lays out objects in its world, and reads
 * transforms, velocities or query results, in nearly all cases after advancing it with Steps. A
 * step lasts 0.02 s, so ten steps make 0.2 s. Tower builds the compound that several tests share:
 * blocks stacked one unit apart as children of one body, each block's centre half a unit above its
 * origin.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Blocks come first and the Rigidbody last, so the body has to gather colliders that already
    /// exist below it. The mass is that of the whole tower, not of one block.
    /// </summary>
    private static SceneObject Tower(PhysicsFixture f, int height, Vector3 basePosition, float mass)
    {
        var cluster = f.World.CreateObject("Cluster");
        cluster.Transform.Position = basePosition;
        for (int i = 0; i < height; i++)
        {
            f.Block(basePosition + new Vector3(0f, i, 0f), cluster.Transform, $"Block{i}");
        }

        cluster.AddComponent<Rigidbody>().Mass = mass;
        return cluster;
    }

    [Fact]
    public void BodyAddedOverChildCollidersFallsAsOneCompoundWithoutDrag()
    {
        using var f = new PhysicsFixture();
        var tower = Tower(f, 5, new Vector3(0f, 10f, 0f), 5f);
        var blocks = tower.Transform.Children.Select(c => c.SceneObject).ToList();

        f.Steps(10);

        // Free fall over 0.2 s with no drag: v = g t exactly, and the blocks keep their spacing.
        var body = tower.GetComponent<Rigidbody>()!;
        Assert.Equal(-9.81f * 0.2f, body.Velocity.Y, 3);
        for (int i = 0; i < blocks.Count; i++)
        {
            Assert.Equal(blocks[0].Transform.Position.Y + i, blocks[i].Transform.Position.Y, 4);
        }

        Assert.True(tower.Transform.Position.Y < 10f);
        // Block centres lie 0.5, 1.5 and so on up to 4.5 above the base, so their mean is 2.5.
        Assert.Equal(tower.Transform.Position + new Vector3(0f, 2.5f, 0f), body.WorldCenterOfMass, new ApproxVector(1e-3f));
    }

    [Fact]
    public void SplittingByReparentingKeepsEveryBlocksPoseAndHandsTheVelocityOver()
    {
        using var f = new PhysicsFixture();
        var tower = Tower(f, 6, new Vector3(0f, 20f, 0f), 6f);
        tower.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var body = tower.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(2f, 0f, 0f);
        f.Steps(5);
        var blocks = tower.Transform.Children.Select(c => c.SceneObject).ToList();
        var posesBefore = blocks.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        var velocityBefore = body.Velocity;

        var top = f.World.CreateObject("Top");
        top.Transform.Position = blocks[3].Transform.Position;
        // The test gives this body no velocity; it must take its motion over from the body its
        // blocks leave.
        var topBody = top.AddComponent<Rigidbody>();
        foreach (var b in blocks.Skip(3))
        {
            b.Transform.SetParent(top.Transform);
        }

        // Brings the reparenting into the simulation without a step, so gravity has no time to
        // change the velocities compared below.
        f.Physics.SyncTransforms();
        for (int i = 0; i < blocks.Count; i++)
        {
            Assert.Equal(posesBefore[i].Position, blocks[i].Transform.Position, new ApproxVector(1e-4f));
        }

        Assert.Equal(velocityBefore, topBody.Velocity, new ApproxVector(1e-4f));
        Assert.Equal(velocityBefore, body.Velocity, new ApproxVector(1e-4f));

        f.Steps(1);
        // Both halves go on falling together after the split.
        Assert.Equal(blocks[2].Transform.Position.Y + 1f, blocks[3].Transform.Position.Y, 3);
        Assert.Equal(blocks[2].Transform.Position.X, blocks[3].Transform.Position.X, 3);
        Assert.Equal(tower.Transform.Position + new Vector3(0f, 1.5f, 0f), body.WorldCenterOfMass, new ApproxVector(1e-2f));
    }

    [Fact]
    public void ABodyWhoseCollidersAreGoneStopsColliding()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var tower = Tower(f, 1, new Vector3(0f, 0.01f, 0f), 1f);
        f.Steps(5);
        var block = tower.Transform.GetChild(0).SceneObject;
        f.World.Destroy(block);
        // The body outlives its collider and drops through the floor: 0.6 s of free fall is about
        // 1.8 units, well past the 1 asked for.
        f.Steps(30);

        Assert.True(tower.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// Colliders leaving a body together (two blocks burned away in one frame, one switched off
    /// and on again) are gone from it by the next query, and the body is made of the rest once.
    /// </summary>
    [Fact]
    public void ABodyLosingSeveralCollidersInOneFrameIsMadeOfTheRestByTheNextQuery()
    {
        using var f = new PhysicsFixture();
        var tower = Tower(f, 4, new Vector3(0f, 10f, 0f), 4f);
        var body = tower.GetComponent<Rigidbody>()!;
        // Keeps the blocks at their heights, so the rays below can aim at fixed ones.
        body.UseGravity = false;
        f.Steps(2);
        var blocks = tower.Transform.Children.Select(c => c.SceneObject).ToList();
        f.World.Destroy(blocks[3]);
        f.World.Destroy(blocks[2]);
        var flicker = blocks[0].GetComponent<Collider>()!;
        // Off and on within one frame must leave the collider a member exactly once, which the
        // shape count of 2 checks.
        flicker.Enabled = false;
        flicker.Enabled = true;
        f.Steps(1);

        // Blocks 3 and 2 spanned heights 13 to 14 and 12 to 13, so these rays would pass through
        // their middles.
        Assert.False(f.Physics.Raycast(new Vector3(5f, 13.5f, 0f), -Vector3.UnitX, out _, 10f));
        Assert.False(f.Physics.Raycast(new Vector3(5f, 12.5f, 0f), -Vector3.UnitX, out _, 10f));
        Assert.True(f.Physics.Raycast(new Vector3(5f, 10.5f, 0f), -Vector3.UnitX, out var hit, 10f));
        Assert.Same(blocks[0], hit.Collider.SceneObject);
        Assert.Equal(["Block0", "Block1"], body.Members.Select(m => m.SceneObject.Name).Order());
        Assert.Equal(2, body.Body!.Shapes.Count);
        // The two blocks left have their centres at 10.5 and 11.5, hence 11.
        Assert.Equal(new Vector3(0f, 11f, 0f), body.WorldCenterOfMass, new ApproxVector(1e-3f));
    }

    [Fact]
    public void InstantiatedCopiesJoinWithTheirSettings()
    {
        using var f = new PhysicsFixture();
        // The template is not created through the world; Instantiate puts a copy of it there, and
        // the checks look at that copy.
        var template = new SceneObject("Ball");
        var templateBody = template.AddComponent<Rigidbody>();
        templateBody.Mass = 3f;
        templateBody.UseGravity = false;
        var sphere = template.AddComponent<SphereCollider>();
        sphere.Radius = 0.25f;
        sphere.Center = new Vector3(0f, 1f, 0f);

        var copy = f.World.Instantiate(template, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, body.Mass);
        Assert.Equal(0.25f, copy.GetComponent<SphereCollider>()!.Radius);
        Assert.Equal(new Vector3(0f, 1f, 0f), copy.GetComponent<SphereCollider>()!.Center);

        f.Steps(10);
        Assert.Equal(5f, copy.Transform.Position.Y, 4);
        var results = new List<Collider>();
        // The sphere's centre is at 5 + 1 = 6, so it reaches from 5.75 to 6.25. The first probe
        // touches it; the second ends at 5.6, just short.
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(0f, 6.2f, 0f), 0.1f, results));
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(0f, 5.5f, 0f), 0.1f, results));
    }

    [Fact]
    public void KinematicBodiesIgnoreGravityAndFollowTheirTransforms()
    {
        using var f = new PhysicsFixture();
        var obj = f.Body("Platform", new Vector3(0f, 3f, 0f));
        obj.AddComponent<BoxCollider>();
        obj.GetComponent<Rigidbody>()!.IsKinematic = true;
        f.Steps(5);
        Assert.Equal(3f, obj.Transform.Position.Y);

        // No step follows, so the query itself must notice that the transform has moved.
        obj.Transform.Position = new Vector3(7f, 3f, 0f);
        var results = new List<Collider>();
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(7f, 3f, 0f), 0.1f, results));
    }

    [Fact]
    public void FrozenAxesStayPut()
    {
        using var f = new PhysicsFixture();
        var obj = f.Body("Slider", new Vector3(0f, 3f, 0f));
        obj.AddComponent<BoxCollider>();
        var body = obj.GetComponent<Rigidbody>()!;
        // Gravity pulls along the frozen Y and the spin is about a frozen axis, so neither may
        // show. X is free and moves 1 * 0.2 s = 0.2.
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        body.Velocity = new Vector3(1f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 3f, 0f);
        f.Steps(10);

        Assert.Equal(3f, obj.Transform.Position.Y, 4);
        Assert.Equal(0.2f, obj.Transform.Position.X, 2);
        Assert.Equal(Quaternion.Identity, obj.Transform.Rotation);
    }

    /// <summary>
    /// A push of 4 on mass 2: velocity change gives 4, impulse 4 / 2 = 2, acceleration 4 * 0.02 s =
    /// 0.08 and force 4 / 2 * 0.02 s = 0.04. The velocity is read without a step, so AddForce must
    /// act at once.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.Acceleration, 4f * 0.02f)]
    [InlineData(ForceMode.Force, 2f * 0.02f)]
    public void ForcesChangeVelocityByTheirMode(ForceMode mode, float expectedChange)
    {
        using var f = new PhysicsFixture();
        var obj = f.Body("Mass2", Vector3.Zero, mass: 2f);
        obj.AddComponent<BoxCollider>();
        var body = obj.GetComponent<Rigidbody>()!;
        body.UseGravity = false;

        body.AddForce(new Vector3(4f, 0f, 0f), mode);

        Assert.Equal(expectedChange, body.Velocity.X, 5);
    }

    [Fact]
    public void TowerOfTwoHundredBlocksRestsStillOnTheFloorAndSleeps()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var tower = Tower(f, 200, Vector3.Zero, 200f);
        var body = tower.GetComponent<Rigidbody>()!;
        // Two seconds to settle, then four more in which the tower may drift by no more than
        // 0.002.
        f.Steps(100);
        var settled = tower.Transform.Position;
        f.Steps(200);

        Assert.Equal(settled, tower.Transform.Position, new ApproxVector(2e-3f));
        Assert.Equal(0f, tower.Transform.Position.X, 2);
        Assert.Equal(0f, tower.Transform.Position.Y, 1);
        // q and -q are the same rotation, hence Abs. The bound allows a turn of about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, tower.Transform.Rotation)) > 0.99999f);
        Assert.True(body.IsSleeping);

        // The ball starts one unit above the tower's top, moving down, and its impact must wake
        // the sleeping body.
        var ball = f.Body("Ball", new Vector3(0f, 201f, 0f));
        ball.AddComponent<SphereCollider>();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -5f, 0f);
        f.Steps(20);
        Assert.False(body.IsSleeping);
    }
}
