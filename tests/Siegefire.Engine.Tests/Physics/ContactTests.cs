/*
 * Steps small physics scenes and checks which touches and trigger overlaps reach the objects
 * involved, in what order and how often, and whether bodies stop, pass through or hold together as
 * set up. Each test builds its own PhysicsFixture, adds ContactRecorder components before the
 * steps that matter, advances the world with Steps, then reads what was recorded or where the
 * bodies are. A recorder's Begins and Overlaps lists keep growing through a test, so the later
 * phases compare against an earlier count or skip the entries already checked.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// Has to differ from Layers.Default: switching this pair off must leave bodies on the default
    /// layer still landing on the floor.
    /// </summary>
    private const int OtherLayer = 8;

    /// <summary>
    /// One landing is seen from three places: the block that owns the collider, the cluster that
    /// owns the body, and the floor. Each must get exactly one begin, described from its own side.
    /// </summary>
    [Fact]
    public void CollisionBeginFiresOncePerTouchOnTheColliderAndTheBodyObjectsOfBothSides()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorRecorder = floor.AddComponent<ContactRecorder>();
        var cluster = f.Body("Cluster", new Vector3(0f, 1f, 0f));
        var block = f.Block(new Vector3(0f, 1f, 0f), cluster.Transform);
        var blockRecorder = block.AddComponent<ContactRecorder>();
        var clusterRecorder = cluster.AddComponent<ContactRecorder>();

        f.Steps(80);

        var blockCollider = block.GetComponent<BoxCollider>()!;
        var floorCollider = floor.GetComponent<BoxCollider>()!;
        var mine = Assert.Single(blockRecorder.Begins);
        Assert.Same(floorCollider, mine.Collider);
        // The floor has no rigidbody, so the block's side reports null here, while the floor's
        // side below names the cluster's body.
        Assert.Null(mine.Rigidbody);
        Assert.All(mine.Contacts, c => Assert.Same(blockCollider, c.ThisCollider));
        // The normal points from the other collider towards the one being told, so it is up for
        // the block and down for the floor.
        Assert.All(mine.Contacts, c => Assert.Equal(Vector3.UnitY, c.Normal, new ApproxVector(1e-3f)));
        // The block falls, so its own velocity has a negative Y. A positive value here means the
        // relative velocity is the other side's minus its own.
        Assert.True(mine.RelativeVelocity.Y > 3f, $"relative velocity {mine.RelativeVelocity}");
        var bodys = Assert.Single(clusterRecorder.Begins);
        Assert.Same(mine.Collider, bodys.Collider);
        Assert.Equal(mine.Contacts, bodys.Contacts);

        var theirs = Assert.Single(floorRecorder.Begins);
        Assert.Same(blockCollider, theirs.Collider);
        Assert.Same(cluster.GetComponent<Rigidbody>(), theirs.Rigidbody);
        Assert.All(theirs.Contacts, c => Assert.Equal(-Vector3.UnitY, c.Normal, new ApproxVector(1e-3f)));
        Assert.All(theirs.Contacts, c => Assert.InRange(c.Point.Y, -0.1f, 0.05f));
    }

    [Fact]
    public void TouchesOfOneStepReachTheCallbacksInTheOrderTheBodiesWereMade()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorRecorder = floor.AddComponent<ContactRecorder>();
        // Deliberately out of spatial order: a report sorted by position would give -6, -3, 0, 3,
        // 6 and fail, while creation order gives 3, -3, 0, 6, -6.
        float[] places = [3f, -3f, 0f, 6f, -6f];
        var singles = places.Select((x, i) =>
        {
            var body = f.Body($"Single {i}", new Vector3(x, 1f, 0f));
            return body.AddComponent<BoxCollider>();
        }).ToList();

        // A compound of more blocks than a contact's shapes are searched among in place.
        var wall = f.Body("Wall", new Vector3(0f, 1f, 5f));
        var wallBlocks = Enumerable.Range(0, 6).Select(i => f.Block(new Vector3(i - 2.5f, 1f, 5f), wall.Transform, $"Wall {i}")).ToList();
        var wallRecorders = wallBlocks.Select(b => b.AddComponent<ContactRecorder>()).ToList();

        f.Steps(60);

        // Body by body; the touches of one body's blocks come in the simulation's own order.
        var touched = floorRecorder.Begins.Select(c => c.Collider).ToList();
        // The wall was made after the five singles, so its blocks may only appear from the sixth
        // begin onwards.
        Assert.Equal(singles, touched.Take(singles.Count));
        // Both sides are sorted by name, so this checks which blocks touched and that none did
        // twice, not their order.
        Assert.Equal(wallBlocks.Select(b => b.GetComponent<BoxCollider>()!).OrderBy(c => c.SceneObject.Name), touched.Skip(singles.Count).OrderBy(c => c.SceneObject.Name));
        // A single begin per block also shows that neighbours within one body do not report each
        // other.
        Assert.All(wallRecorders, r => Assert.Same(floor.GetComponent<BoxCollider>(), Assert.Single(r.Begins).Collider));
    }

    /// <summary>
    /// Colliders made and dropped first renumber the simulation's shapes and pairs, as whatever
    /// ran before does in another process: the touches of one body still come in creation order.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(37)]
    [InlineData(1001)]
    public void The_touches_one_body_makes_in_one_step_come_in_the_order_their_colliders_were_made(int strangers)
    {
        using var f = new PhysicsFixture();
        // ToList runs the lazy query here, so the strangers exist during the step below. They
        // stand far from the floor and three units apart, to stay out of the touches under test.
        var passing = Enumerable.Range(0, strangers).Select(i =>
        {
            var stranger = f.World.CreateObject("Stranger");
            stranger.Transform.Position = new Vector3(500f + (i * 3f), 0f, 500f);
            stranger.AddComponent<BoxCollider>();
            return stranger;
        }).ToList();
        f.Steps(1);
        // Destroyed at once, so they are gone before the floor and the wall are made.
        passing.ForEach(f.World.DestroyImmediate);
        var floor = f.Floor();
        var floorRecorder = floor.AddComponent<ContactRecorder>();
        var wall = f.Body("Wall", new Vector3(0f, 1f, 0f));
        var blocks = Enumerable.Range(0, 8).Select(i => f.Block(new Vector3((i * 1.5f) - 5f, 1f, i % 3), wall.Transform, $"Wall {i}").GetComponent<BoxCollider>()!).ToList();

        f.Steps(60);

        // Comparing whole sequences checks count and order together: eight blocks, one begin each,
        // first made first.
        Assert.Equal(blocks, floorRecorder.Begins.Select(c => c.Collider));
    }

    [Fact]
    public void ATouchThatEndsBeginsAgainWhenItComesBackWhileOneThatGoesOnDoesNot()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorRecorder = floor.AddComponent<ContactRecorder>();
        var lifted = f.Body("Lifted", new Vector3(-2f, 0.6f, 0f));
        var liftedCollider = lifted.AddComponent<BoxCollider>();
        var resting = f.Body("Resting", new Vector3(2f, 0.6f, 0f));
        var restingCollider = resting.AddComponent<BoxCollider>();
        var removed = f.Body("Removed", new Vector3(5f, 0.6f, 0f));
        removed.AddComponent<BoxCollider>();
        f.Steps(30);
        // All three bodies have landed, so every entry after the third belongs to the second
        // phase.
        Assert.Equal(3, floorRecorder.Begins.Count);

        // Lifting the body ends its touch, and the fall back must count as a new one. The body
        // destroyed beside it must add nothing.
        lifted.Transform.Position = new Vector3(-2f, 3f, 0f);
        f.World.Destroy(removed);
        f.Steps(60);

        var after = floorRecorder.Begins.Skip(3).Select(c => c.Collider).ToList();
        Assert.Equal([liftedCollider], after);
        Assert.DoesNotContain(floorRecorder.Begins.Skip(3), c => c.Collider == restingCollider);
    }

    [Fact]
    public void A_touch_held_while_the_body_sleeps_is_not_reported_again_when_it_wakes()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorRecorder = floor.AddComponent<ContactRecorder>();
        var crate = f.Body("Crate", new Vector3(0f, 0.5f, 0f));
        crate.AddComponent<BoxCollider>();
        var body = crate.GetComponent<Rigidbody>()!;
        f.Steps(150);
        // Without this the test could pass with a crate that never slept, and so prove nothing
        // about waking.
        Assert.True(body.IsSleeping);
        Assert.Single(floorRecorder.Begins);

        // A ball landing on the crate wakes it; the crate never left the floor.
        var ball = f.Body("Ball", new Vector3(0f, 3f, 0f));
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -4f, 0f);
        f.Steps(30);

        Assert.False(body.IsSleeping);
        var crateCollider = crate.GetComponent<BoxCollider>()!;
        // Filtered by collider because the ball may reach the floor too, which would be a begin of
        // its own.
        Assert.Single(floorRecorder.Begins, c => c.Collider == crateCollider);
    }

    [Fact]
    public void RebuildingACompoundDoesNotReportTouchesThatGoOn()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorRecorder = floor.AddComponent<ContactRecorder>();
        var cluster = f.Body("Cluster", Vector3.Zero);
        var a = f.Block(Vector3.Zero, cluster.Transform, "A");
        f.Block(new Vector3(2f, 0f, 0f), cluster.Transform, "B");
        f.Steps(20);
        // Taken as a baseline, since only the change after the rebuild matters.
        int touches = floorRecorder.Begins.Count;

        var other = f.Body("Other", Vector3.Zero);
        // Moves A's collider from one body to another while B stays behind. Both bodies are
        // rebuilt, yet A's touch with the floor must carry on although its rigidbody is now a
        // different one.
        a.Transform.SetParent(other.Transform);
        f.Steps(5);

        Assert.Equal(touches, floorRecorder.Begins.Count);
    }

    [Fact]
    public void TriggerOverlapIsReportedEveryStepToBothSides()
    {
        using var f = new PhysicsFixture();
        var zone = f.Block(Vector3.Zero, name: "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneRecorder = zone.AddComponent<ContactRecorder>();
        var ball = f.Body("Ball", new Vector3(0f, 0.5f, 0f));
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        // With gravity off the ball stays inside the zone for all five steps, and any velocity
        // found later could only come from the trigger pushing it.
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        var ballRecorder = ball.AddComponent<ContactRecorder>();

        f.Steps(5);

        Assert.Equal(5, zoneRecorder.Overlaps.Count);
        Assert.Equal(5, ballRecorder.Overlaps.Count);
        Assert.All(zoneRecorder.Overlaps, o => Assert.Same(ball.GetComponent<SphereCollider>(), o.Other));
        // One overlap in each step, starting with the first: frames 1, 2, 3, 4, 5.
        Assert.Equal(Enumerable.Range(1, 5), zoneRecorder.Overlaps.Select(o => o.Frame));
        Assert.Empty(zoneRecorder.Begins);
        Assert.Equal(0f, ball.GetComponent<Rigidbody>()!.Velocity.Length(), 4);

        ball.Transform.Position = new Vector3(5f, 0.5f, 0f);
        f.Steps(3);
        // Still five after three more steps, because the ball has been moved out of the zone.
        Assert.Equal(5, zoneRecorder.Overlaps.Count);
    }

    [Fact]
    public void AnArrowSizedFastBodyStopsOnABlock()
    {
        using var f = new PhysicsFixture();
        var block = f.Block(new Vector3(0f, 0f, 3f));
        var blockRecorder = block.AddComponent<ContactRecorder>();
        var arrow = f.World.CreateObject("Arrow");
        arrow.Tag = "Arrow";
        arrow.Transform.Position = new Vector3(0f, 0.5f, 0f);
        arrow.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.8f);
        var body = arrow.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        body.Velocity = new Vector3(0f, 0f, 40f);

        f.Steps(15);

        Assert.True(arrow.Transform.Position.Z < 3f, $"arrow at {arrow.Transform.Position}");
        // The arrow must be stopped and also reported, once, with its own collider and body.
        var hit = Assert.Single(blockRecorder.Begins);
        Assert.Equal("Arrow", hit.Collider.SceneObject.Tag);
        Assert.Same(body, hit.Rigidbody);
    }

    /// <summary>
    /// The discrete row is the control: it shows that the dart really is fast enough to miss the
    /// plate. With steps of 0.02 s it moves 150 * 0.02 = 3 units at a time, so its centre goes 0,
    /// 3, 6 and never overlaps a plate 0.1 thick at 5.
    /// </summary>
    [Theory]
    [InlineData(1, CollisionDetectionMode.ContinuousDynamic, true)]
    [InlineData(4, CollisionDetectionMode.ContinuousDynamic, true)]
    [InlineData(1, CollisionDetectionMode.Discrete, false)]
    public void A_single_continuous_pass_still_stops_a_fast_thin_body_on_a_thin_plate(int passes, CollisionDetectionMode mode, bool stops)
    {
        using var f = new PhysicsFixture();
        f.Physics.ContinuousPasses = passes;
        var plate = f.World.CreateObject("Plate");
        plate.Transform.Position = new Vector3(0f, 0.5f, 5f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.1f);
        var dart = f.World.CreateObject("Dart");
        dart.Transform.Position = new Vector3(0f, 0.5f, 0f);
        dart.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.2f);
        var body = dart.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.CollisionDetection = mode;
        body.Velocity = new Vector3(0f, 0f, 150f);

        f.Steps(10);

        // Checks both outcomes: a stopping row must end short of the plate's centre, the discrete
        // one at or beyond it.
        Assert.Equal(stops, dart.Transform.Position.Z < 5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.ContinuousPasses = 0);
    }

    [Fact]
    public void IgnoredPairsAndLayersThatDoNotCollidePassThrough()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var ignored = f.Body("Ignored", new Vector3(-3f, 0.6f, 0f));
        ignored.AddComponent<BoxCollider>();
        var layered = f.Body("Layered", new Vector3(3f, 0.6f, 0f));
        layered.AddComponent<BoxCollider>();
        layered.Layer = OtherLayer;
        // The control body, which shows that the floor still holds whatever was not excluded.
        var resting = f.Body("Resting", new Vector3(0f, 0.6f, 0f));
        resting.AddComponent<BoxCollider>();

        f.Physics.IgnoreCollision(ignored.GetComponent<BoxCollider>()!, floor.GetComponent<BoxCollider>()!);
        f.Physics.SetLayerCollision(OtherLayer, Layers.Default, false);
        // Asked with the layers the other way round from the call above, so the setting must hold
        // in both directions.
        Assert.False(f.Physics.LayersCollide(Layers.Default, OtherLayer));
        f.Steps(40);

        Assert.True(ignored.Transform.Position.Y < -1f);
        Assert.True(layered.Transform.Position.Y < -1f);
        Assert.True(resting.Transform.Position.Y > 0.4f);
    }

    [Fact]
    public void ACharacterJointHoldsTwoBodiesTogether()
    {
        using var f = new PhysicsFixture();
        var upper = f.Body("Upper", new Vector3(0f, 5f, 0f));
        upper.AddComponent<CapsuleCollider>().Height = 1f;
        // Kinematic, so the upper body stays put and gives the joint a fixed point to hang from.
        upper.GetComponent<Rigidbody>()!.IsKinematic = true;
        var lower = f.Body("Lower", new Vector3(0f, 4f, 0f));
        lower.AddComponent<CapsuleCollider>().Height = 1f;
        var joint = lower.AddComponent<CharacterJoint>();
        joint.ConnectedBody = upper.GetComponent<Rigidbody>();
        // In the lower body's own space: its pivot at 4 plus 0.5 puts the joint at height 4.5,
        // halfway between the two pivots.
        joint.Anchor = new Vector3(0f, 0.5f, 0f);
        joint.Axis = Vector3.UnitY;
        f.Physics.IgnoreCollision(upper.GetComponent<CapsuleCollider>()!, lower.GetComponent<CapsuleCollider>()!);
        // A sideways push, so that the joint has to hold against a swing and not only against
        // weight.
        lower.GetComponent<Rigidbody>()!.Velocity = new Vector3(3f, 0f, 0f);

        f.Steps(100);

        Assert.True(joint.IsConnected);
        // Goes through the lower body's present pose, so the body may have swung or turned, but
        // its anchor must still be within 0.05 of where it began.
        var anchor = lower.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
        Assert.Equal(new Vector3(0f, 4.5f, 0f), anchor, new ApproxVector(0.05f));
    }
}
