/*
 * Plays whole bow shots, from the drag through the flight to the hit, and compares them with the
 * preview that the Trajectory showed during the drag. The usual path is to add blocks, start the
 * fixture, drag, read the dots and the landing ring, release, and step until the arrow is stuck.
 * Preview values are read before the release, because the arrow is judged against what the player
 * saw while aiming. DistanceToPath measures how far a flight strays from the dots, and
 * AddStoneWallAhead gives two of the tests the same target.
 */
using System.Numerics;
using Siegefire.Content.Characters;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Game.Characters;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>Whole shots: a scripted drag and release, the arrow's flight and where it ends.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class ShotTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Theory]
    [InlineData(0.5f, 0.55f)]
    [InlineData(0.42f, 0.58f)]
    [InlineData(0.55f, 0.5f)]
    public void A_drag_and_release_fires_an_arrow_along_the_previewed_dots(float toX, float toY)
    {
        using var f = new WeaponFixture().Start();
        var to = new Vector2(toX, toY);
        f.Drag(Centre, to);
        var trajectory = f.Bow.trajectory!;
        Assert.True(trajectory.Shown);
        Assert.True(trajectory.elementPool[1].ActiveSelf);
        // The positions are copied out here, so later changes to the pooled dots cannot alter what
        // the flight is compared with.
        var dots = trajectory.elementPool.Select(d => d.Transform.Position).ToArray();
        var ring = trajectory.LandingPoint;
        Assert.True(trajectory.HasLanding && trajectory.LandingMarker!.ActiveSelf, "the landing ring shows");

        f.Release(to);
        var arrow = Assert.Single(f.FiredArrows());
        var flight = new List<Vector3>();
        // The condition also records: on each evaluation it adds the arrow's position before it
        // looks at IsStuck, so the list ends with the stuck position.
        bool landed = f.Host.StepUntil(
            () =>
            {
                flight.Add(arrow.Transform.Position);
                return arrow.IsStuck;
            },
            5f);

        Assert.True(landed, "the arrow should come down on the floor");
        Assert.True(Vector3.Distance(flight[0], dots[0]) < 0.5f, $"the arrow leaves from the first dot {dots[0]}, was at {flight[0]}");
        var landing = arrow.Transform.Position;
        Assert.True(landing.Y < 0.7f, $"landed on the floor, at {landing}");
        // Rules out an arrow that simply drops at the player's feet, which would pass the height
        // check above.
        Assert.True(Vector3.Distance(landing, f.Player.Transform.Position) > 10f, $"flew away from the player, landed at {landing}");
        Assert.All(flight, p => Assert.True(DistanceToPath(p, dots) < 0.15f, $"{p} is {DistanceToPath(p, dots):0.###} off the dotted path"));

        // The ring lay where the arrow's head came down.
        var head = landing + (arrow.Transform.Forward * (trajectory.landingLead - Arrow.SinkDepth));
        Assert.True(Vector3.Distance(head, ring) < 0.1f, $"the ring lay at {ring}, the arrow's head landed at {head}");
    }

    [Fact]
    public void The_ring_sits_where_the_arrow_hits_a_wall_and_the_dots_beyond_it_are_hidden()
    {
        using var f = new WeaponFixture();
        AddStoneWallAhead(f);

        f.Start();
        var to = new Vector2(0.5f, 0.44f);
        f.Drag(new Vector2(0.5f, 0.5f), to);
        var trajectory = f.Bow.trajectory!;
        Assert.True(trajectory.HasLanding);
        var ring = trajectory.LandingPoint;
        // The shot flies towards +Z, so it meets the near face of the blocks: centre -6 less half
        // a block is -6.5.
        Assert.Equal(-6.5f, ring.Z, 2);
        Assert.Contains(trajectory.elementPool, d => !d.ActiveSelf);
        // The limit is 0.1 behind the face at -6.5, which leaves a little room for a dot right at
        // the wall.
        Assert.All(trajectory.elementPool.Where(d => d.ActiveSelf), d => Assert.True(d.Transform.Position.Z < -6.4f, $"a shown dot at {d.Transform.Position} lies beyond the wall"));

        f.Release(to);
        var arrow = Assert.Single(f.FiredArrows());
        Assert.True(f.Host.StepUntil(() => arrow.IsStuck, 2f));
        // The ring marks the point of contact on the surface. From the stuck arrow's position that
        // point lies landingLead forward, less the SinkDepth by which the arrow has gone in.
        var head = arrow.Transform.Position + (arrow.Transform.Forward * (trajectory.landingLead - Arrow.SinkDepth));
        Assert.True(Vector3.Distance(head, ring) < 0.1f, $"the ring lay at {ring}, the arrow's head hit at {head}");
    }

    [Fact]
    public void A_man_who_walks_into_the_path_takes_the_ring_and_the_arrow()
    {
        using var f = new WeaponFixture();
        AddStoneWallAhead(f);

        f.Start();
        var to = new Vector2(0.5f, 0.44f);
        f.Drag(new Vector2(0.5f, 0.5f), to, dragFrames: 4, holdFrames: 10);
        var trajectory = f.Bow.trajectory!;
        // Before the man appears the ring lies on the wall, so its later place can only come from
        // him.
        Assert.Equal(-6.5f, trajectory.LandingPoint.Z, 2);

        // He steps in halfway along the flight, his middle on the path, while the drag is held.
        var ahead = trajectory.elementPool.Select(d => d.Transform.Position).OrderBy(p => MathF.Abs(p.Z - ((trajectory.DotPosition(0).Z - 6.5f) / 2f))).First();
        var man = f.World.Instantiate(f.Content.Characters.CreateEnemy(new HumanLook(Shield: false, Attacks: false)).SceneObject);
        // The chosen dot is the one nearest the middle depth between dot 0 and the wall: with dot
        // 0 at z = -12 that would be (-12 - 6.5) / 2 = -9.25. The man is set 0.9 lower, which puts
        // his body and not his feet on the path.
        man.Transform.Position = ahead - new Vector3(0f, 0.9f, 0f);
        // A kinematic body is not moved by gravity or by pushes, so he stays where the ring is
        // expected.
        man.GetComponent<Rigidbody>()!.IsKinematic = true;
        // The drag is still held during these steps, which lets the preview find him before the
        // release.
        f.Host.Step(2);

        Assert.True(trajectory.HasLanding);
        Assert.True(MathF.Abs(trajectory.LandingPoint.Z - ahead.Z) < 0.5f, $"the ring lay at {trajectory.LandingPoint}, the man stands at {ahead}");
        Assert.All(trajectory.elementPool.Where(d => d.ActiveSelf), d => Assert.True(d.Transform.Position.Z < ahead.Z + 0.5f, $"a shown dot at {d.Transform.Position} lies beyond the man"));

        var human = man.GetComponent<Human>()!;
        human.AllowToDie = true;
        f.Release(to);
        Assert.True(f.Host.StepUntil(() => human.IsDead, 2f), "the arrow passed the man");
    }

    [Fact]
    public void A_path_that_meets_nothing_keeps_the_ring_at_its_far_end()
    {
        using var f = new WeaponFixture().Start();
        var trajectory = f.Bow.trajectory!;
        // The search covers only the first 0.2 seconds of the path, too short a time to reach the
        // floor.
        trajectory.landingSearchSeconds = 0.2f;

        f.Drag(Centre, new Vector2(0.5f, 0.45f));

        Assert.False(trajectory.HasLanding);
        Assert.True(trajectory.LandingMarker!.ActiveSelf, "the ring still shows where the path ends");
        // The same 0.2 seconds as the search, so this is the point where it gave up.
        var end = trajectory.PathPosition(0.2f);
        Assert.True(Vector3.Distance(trajectory.LandingMarker.Transform.Position, end) < 1.5f, $"the ring is at {trajectory.LandingMarker.Transform.Position}, the path ends at {end}");
    }

    [Fact]
    public void A_ring_on_a_face_seen_edge_on_tips_towards_the_camera_and_stands_clear_of_the_face()
    {
        using var f = new WeaponFixture();
        // The wall runs along the flight at x = 2.5, so its side facing the path lies at x = 2 and
        // is seen almost edge-on.
        for (int z = -9; z <= -3; z++)
        {
            for (int y = 0; y < 6; y++)
            {
                f.AddBlock("Stone", new Vector3(2.5f, y, z));
            }
        }

        f.Start();
        var trajectory = f.Bow.trajectory!;
        float yaw = 0.3f;
        // The offset is subtracted: x falls by 0.21 divided by the sensitivity and y rises from
        // 0.5 to 0.55. Dividing by the sensitivity keeps the turn the same if that setting
        // changes.
        f.Drag(Centre, Centre - new Vector2(yaw * 0.7f / f.Rig.Input.sensitivity, -0.05f));

        Assert.True(trajectory.HasLanding, "the path meets the wall's side");
        var ring = trajectory.LandingMarker!.Transform;
        var toCamera = Vector3.Normalize(f.Camera.Transform.Position - ring.Position);
        // A dot product above 0.3 means that the ring's normal is within about 72 degrees of the
        // direction to the camera; flat on an edge-on face it would be near 90.
        Assert.True(Vector3.Dot(ring.Up, toCamera) > 0.3f, $"the ring's face turns to the camera: up {ring.Up}, camera {toCamera}");
        // The shooter is on the side of smaller x, so standing clear of the face means a smaller x
        // than the landing point.
        Assert.True(ring.Position.X < trajectory.LandingPoint.X - 0.2f, $"the ring at {ring.Position} stands off the face at {trajectory.LandingPoint}");
    }

    [Fact]
    public void The_flying_arrow_carries_the_arrow_tag_and_a_drag_free_continuous_body()
    {
        using var f = new WeaponFixture().Start();
        f.Drag(Centre, new Vector2(0.5f, 0.55f));
        f.Release(new Vector2(0.5f, 0.55f));

        var arrow = Assert.Single(f.FiredArrows());
        Assert.Equal("Arrow", arrow.Tag);
        Assert.Null(arrow.Transform.Parent);
        var body = arrow.GetComponent<Rigidbody>()!;
        // Drag would slow the arrow and pull it off the preview, whose parabola has none.
        Assert.Equal(0f, body.Drag);
        Assert.True(body.UseGravity);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, body.CollisionDetection);
        Assert.True(arrow.GetComponent<Collider>()!.Enabled);
        Assert.False(f.Bow.arrow!.GetComponent<Collider>()!.Enabled, "the loaded arrow's collider stays off");
    }

    [Fact]
    public void An_arrow_that_hits_a_block_ignites_it_grows_its_flame_and_sticks()
    {
        using var f = new WeaponFixture();
        for (int y = 0; y < 4; y++)
        {
            f.AddBlock("Wood", new Vector3(0f, y, -8f));
            f.AddBlock("Wood", new Vector3(1f, y, -8f));
        }

        f.Start();
        // The loaded flame's values are the base for the factors below: four times the size, twice
        // the lifetime and twice the rate.
        var template = f.Assets.ArrowTemplate.FireFX!;
        f.Shoot(new Vector2(0.5f, 0.5f));
        var arrow = Assert.Single(f.FiredArrows());
        Assert.True(f.Host.StepUntil(() => arrow.IsStuck, 2f), $"arrow at {arrow.Transform.Position} never hit the wall");
        f.Host.Step();

        // The arrow must have become the child of exactly one block; that bond is what lets it
        // move with the block.
        var block = Assert.Single(f.Blocks, b => arrow.Transform.Parent == b.Transform);
        Assert.True(block.IsBurning);
        Assert.Null(arrow.GetComponent<Rigidbody>());
        Assert.False(arrow.GetComponent<Collider>()!.Enabled);
        Assert.Equal(template.startSize * 4f, arrow.FireFX!.startSize, 4);
        Assert.Equal(template.startLifetime * 2f, arrow.FireFX.startLifetime, 4);
        Assert.Equal(template.rateOverTime * 2f, arrow.FireFX.rateOverTime, 4);

        // Stuck, it rides with the block and never moves on its own.
        var inBlock = arrow.Transform.LocalPosition;
        f.Host.StepSeconds(0.5f);
        // The local position is compared, since the world position may change when the block
        // itself moves.
        Assert.Equal(inBlock, arrow.Transform.LocalPosition);
        Assert.Equal(block.Transform, arrow.Transform.Parent);
    }

    [Fact]
    public void Two_arrows_meeting_in_flight_pass_each_other_and_neither_sticks_in_the_other()
    {
        using var f = new WeaponFixture().Start();
        // Both arrows start at height 3 and depth 5, at x = -1.5 and x = 1.5, and the yaws of plus
        // and minus 90 degrees turn them to face each other. Their paths therefore cross near x =
        // 0.
        var a = f.World.Instantiate(f.Assets.ArrowTemplate.SceneObject, new Vector3(-1.5f, 3f, 5f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f)).GetComponent<Arrow>()!;
        var b = f.World.Instantiate(f.Assets.ArrowTemplate.SceneObject, new Vector3(1.5f, 3f, 5f), Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2f, 0f, 0f)).GetComponent<Arrow>()!;
        a.Launch(null);
        b.Launch(null);

        Assert.True(f.Host.StepUntil(() => a.IsStuck && b.IsStuck, 3f), $"arrows at {a.Transform.Position} and {b.Transform.Position} should land");

        // An arrow without a parent passes as well; only a parent that is an arrow, or sits below
        // one, fails.
        Assert.Null(a.Transform.Parent?.SceneObject.GetComponentInParent<Arrow>());
        Assert.Null(b.Transform.Parent?.SceneObject.GetComponentInParent<Arrow>());
        // The arrow from the left ends on the right and the other way round, which excludes both
        // stopping where they met.
        Assert.True(a.Transform.Position.X > 0f && b.Transform.Position.X < 0f, $"each flew on past the other: {a.Transform.Position}, {b.Transform.Position}");
        Assert.DoesNotContain(f.Host.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void An_arrow_stuck_in_a_block_goes_with_the_block_when_it_burns_away()
    {
        using var f = new WeaponFixture();
        for (int y = 0; y < 4; y++)
        {
            f.AddBlock("Wood", new Vector3(0f, y, -8f));
            f.AddBlock("Wood", new Vector3(1f, y, -8f));
        }

        f.Start();
        f.Shoot(Centre);
        var arrow = Assert.Single(f.FiredArrows());
        Assert.True(f.Host.StepUntil(() => arrow.IsStuck, 2f));
        f.Host.Step();
        var block = Assert.Single(f.Blocks, b => arrow.Transform.Parent == b.Transform);

        Assert.True(f.Host.StepUntil(() => !block.SceneObject.Exists(), 10f), "the block should burn away");
        // One more step after the block is gone, then the arrow parented to it must no longer
        // exist either.
        f.Host.Step();

        Assert.False(arrow.SceneObject.Exists(), $"the arrow hangs at {arrow.Transform.Position} where its block was");
    }

    [Fact]
    public void Launch_and_hit_each_vibrate_with_the_tiny_strength()
    {
        using var f = new WeaponFixture { Motor = new() }.Start();

        f.Shoot(new Vector2(0.5f, 0.5f));
        // One entry for the launch alone; the hit below must add a second and nothing else may
        // come between.
        Assert.Equal([10L], f.Motor!.Vibrations);
        var arrow = Assert.Single(f.FiredArrows());
        Assert.True(f.Host.StepUntil(() => arrow.IsStuck, 3f));

        Assert.Equal([10L, 10L], f.Motor.Vibrations);
    }

    [Fact]
    public void The_arrow_flame_stops_emitting_two_seconds_after_the_launch()
    {
        using var f = new WeaponFixture().Start();
        f.Drag(Centre, new Vector2(0.5f, 0.7f));
        f.Release(new Vector2(0.5f, 0.7f));
        var arrow = Assert.Single(f.FiredArrows());

        // The two waits bracket the limit: at 1.9 seconds the flame still emits, at 2.1 it does
        // not.
        f.Host.StepSeconds(1.9f);
        Assert.True(arrow.FireFX!.IsEmitting);
        f.Host.StepSeconds(0.2f);
        Assert.False(arrow.FireFX.IsEmitting);
    }

    /// <summary>Distance from a point to the polyline through the dots.</summary>
    private static float DistanceToPath(Vector3 point, Vector3[] dots)
    {
        // Takes the nearest point on each segment and keeps the smallest distance. For the segment
        // (0,0,0) to (2,0,0) and the point (3,1,0), t is 6 / 4 = 1.5, clamped to 1, so the
        // distance is measured to the segment's end and is about 1.41. Fewer than two dots give
        // float.MaxValue, and neighbouring dots must differ because the squared length is a
        // divisor.
        float best = float.MaxValue;
        for (int i = 1; i < dots.Length; i++)
        {
            var a = dots[i - 1];
            var ab = dots[i] - a;
            float t = Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(point, a + (ab * t)));
        }

        return best;
    }

    /// <summary>A stone wall five blocks wide and six high, six ahead of the player.</summary>
    private static void AddStoneWallAhead(WeaponFixture f)
    {
        // Thirty blocks with their near face at z = -6.5, the depth that the callers expect for
        // the ring. They call this before Start.
        for (int x = -2; x <= 2; x++)
        {
            for (int y = 0; y < 6; y++)
            {
                f.AddBlock("Stone", new Vector3(x, y, -6f));
            }
        }
    }
}
