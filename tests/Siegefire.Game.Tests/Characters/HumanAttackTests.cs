/*
 * Tests how a human turns towards the player, walks to it and kicks it, in levels made by
 * CharacterFixture. Turning needs only a player, while walking and kicking also need an attacker
 * whose playerVisitedAnchor is set; most tests set that flag by hand, and the first goes through
 * the block controller. Distance then separates the walk from the kick. Movement is measured in
 * the XZ plane, so settling on the floor does not count as walking.
 */
using System.Numerics;
using Siegefire.Game.Characters;

namespace Siegefire.Game.Tests.Characters;

/// <summary>Facing the player, the attack walk with its probes, and the kick.</summary>
public sealed class HumanAttackTests
{
    [Fact]
    public void Without_a_player_humans_stand_as_placed_and_nothing_fails()
    {
        // Facing 90 differs from the fixture's default, so a turn to any other heading would show
        // in the comparison below.
        using var level = new CharacterFixture().Enemy(Vector3.Zero, attacks: true, facing: 90f).Anchor(new Vector3(0, 0, -10), [0]).Start();
        var human = level[0];
        var heading = human.Transform.Forward;
        level.Controller.TryStartEnemiesAttack();
        level.Host.StepSeconds(1f);

        Assert.True(human.playerVisitedAnchor);
        Assert.Null(human.Player);
        Assert.True(Vector3.Distance(heading, human.Transform.Forward) < 1e-4f);
        Assert.True(new Vector2(human.Transform.Position.X, human.Transform.Position.Z).Length() < 0.01f);
        Assert.DoesNotContain(level.Host.LogEntries, e => e.Level >= Siegefire.Engine.Core.LogLevel.Warning);
    }

    [Fact]
    public void A_living_human_turns_to_the_player_before_its_anchor_is_visited()
    {
        // The player is 3 units up, yet the expected heading is level +X, so the height difference
        // must not tilt the human.
        using var level = new CharacterFixture().WithPlayer(new Vector3(10, 3, 0)).Enemy(Vector3.Zero, facing: 180f).Start();
        level.Host.Step(2);

        Assert.True(Vector3.Distance(Vector3.UnitX, level[0].Transform.Forward) < 1e-3f, $"faces {level[0].Transform.Forward}");
        Assert.False(level[0].playerVisitedAnchor);
    }

    [Fact]
    public void A_visiting_attacker_walks_to_the_player_by_root_motion()
    {
        using var level = new CharacterFixture().WithPlayer(new Vector3(0, 0, -10)).Enemy(Vector3.Zero, attacks: true).Start();
        var human = level[0];
        human.playerVisitedAnchor = true;
        level.Host.StepSeconds(2f);

        Assert.Equal(Human.WalkSpeedParameter, human.anim!.GetFloat(Human.SpeedParameter));
        // The distance comes from the walk animation, so a range is checked: 1 to 2.2 units in 2
        // s, towards -Z.
        Assert.InRange(-human.Transform.Position.Z, 1f, 2.2f);
        Assert.True(MathF.Abs(human.Transform.Position.X) < 0.01f);
    }

    [Fact]
    public void A_blocked_attacker_stands_without_changing_its_walk_parameter()
    {
        // The block's pivot is 0.95 units in front of the human, on the straight line to the
        // player 10 units away.
        using var level = new CharacterFixture()
            .WithPlayer(new Vector3(0, 0, -10))
            .Enemy(Vector3.Zero, attacks: true)
            .Block("in the way", new Vector3(0, 0, -0.95f))
            .Start();
        var human = level[0];
        // A value put in beforehand, so that a blocked human resetting the parameter to zero would
        // be noticed.
        human.anim!.SetFloat(Human.SpeedParameter, 0.25f);
        var start = human.Transform.Position;
        human.playerVisitedAnchor = true;
        level.Host.StepSeconds(1f);

        Assert.Equal(0.25f, human.anim.GetFloat(Human.SpeedParameter));
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(human.Transform.Position.X, human.Transform.Position.Z)) < 0.01f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Within_two_units_an_attacker_kicks_and_the_kick_channel_fires_at_the_impact(bool attacks, bool kicks)
    {
        // At 1.9 units the player is just inside the kicking distance of two.
        using var level = new CharacterFixture().WithPlayer(new Vector3(0, 0, -1.9f)).Enemy(Vector3.Zero, attacks: attacks).Start();
        var human = level[0];
        int kicked = 0;
        human.OnPlayerAttacked!.AddListener(() => kicked++);
        // Switched on first, so the check at the end can tell that a kick turns it off and that a
        // human who does not attack leaves it alone.
        human.anim!.ApplyRootMotion = true;
        human.playerVisitedAnchor = true;
        level.Host.Step(2);

        Assert.Equal(kicks, human.anim.GetBool(Human.KickParameter));
        Assert.Equal(0f, human.anim.GetFloat(Human.SpeedParameter));
        Assert.Equal(0, kicked);
        // The kick is set within two steps, but the channel must stay silent through the wind-up:
        // nothing by 0.34 s, and exactly one call by about 1.54 s.
        level.Host.StepSeconds(0.3f);
        Assert.Equal(0, kicked);
        level.Host.StepSeconds(1.2f);
        Assert.Equal(kicks ? 1 : 0, kicked);
        Assert.Equal(!kicks, human.anim.ApplyRootMotion);
        Assert.True(new Vector2(human.Transform.Position.X, human.Transform.Position.Z).Length() < 0.01f, "the human moved");
    }

    [Fact]
    public void A_burning_human_stops_turning_and_walking()
    {
        // SetOnFire has no effect before the human is mortal, hence the wait.
        using var level = new CharacterFixture().WithPlayer(new Vector3(0, 0, -10)).Enemy(Vector3.Zero, attacks: true).Start().UntilMortal();
        var human = level[0];
        human.SetOnFire(0f);
        human.playerVisitedAnchor = true;
        level.Host.Step();
        // The player moves from -Z to +X once the human burns; one that still turned would end up
        // facing +X instead of keeping -Z.
        level.Player!.Transform.Position = new Vector3(10, 0, 0);
        level.Host.StepSeconds(0.5f);

        Assert.True(human.IsOnFire);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, human.Transform.Forward) < 1e-3f, $"faces {human.Transform.Forward}");
        Assert.True(new Vector2(human.Transform.Position.X, human.Transform.Position.Z).Length() < 0.01f);
    }
}
