/*
 * Checks when an anchor counts as clear, when the block controller moves to the next anchor, and
 * how its counters follow deaths. CharacterFixture builds each level, and the index lists given to
 * Anchor name the enemies and then the hostages that belong to it, in the order they were added.
 * Tests kill, burn or destroy characters, step the host through game time and read the anchors and
 * the controller. The killed and all counts cover the current anchor, while the number left to
 * kill covers the whole level.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Characters;

namespace Siegefire.Game.Tests.Characters;

/// <summary>The anchors' clear test, the block controller's move along the path and its counters.</summary>
public sealed class AnchorTests
{
    [Fact]
    public void An_anchor_is_clear_two_seconds_after_its_last_enemy_died_and_saves_its_hostages_once()
    {
        using var level = new CharacterFixture()
            .Enemy(new Vector3(-2, 0, 0)).Enemy(new Vector3(2, 0, 0)).Hostage(new Vector3(0, 0, 3))
            .Anchor(new Vector3(0, 0, -10), [0, 1], [2])
            .Start().UntilMortal();
        var anchor = level.Anchors[0];
        var hostage = (Hostage)level[2];
        // Both helpers are kept in locals because the checks go on after the hostage is saved,
        // when the help bubble's object must be gone.
        var happy = hostage.happyHelper!;
        var help = hostage.helper!;

        level[0].Die();
        Assert.False(anchor.IsClear(0f));
        Assert.Equal(PlayerAnchorOnLevel.NotClearYet, anchor.TimeBecameClear);
        // The second enemy is removed without dying; an enemy that no longer exists must not keep
        // the anchor from clearing.
        level.World.Destroy(level[1].SceneObject);
        level.Host.Step();
        float clearedAt = level.World.Time.GameTime;

        Assert.True(anchor.IsClear(0f));
        // The argument is how many seconds must have passed since the anchor became clear, so at
        // this moment 0 passes and 2 does not.
        Assert.False(anchor.IsClear(2f));
        Assert.Equal(clearedAt, anchor.TimeBecameClear);
        Assert.True(happy.IsShown);
        level.Host.Step();
        Assert.False(help.SceneObject.Exists());

        level.Host.StepSeconds(1.9f);
        Assert.False(anchor.IsClear(2f));
        // The single step and the 1.9 seconds above stay just under 2; another 0.12 takes the
        // total past it.
        level.Host.StepSeconds(0.12f);
        Assert.True(anchor.IsClear(2f));

        // The happy bubble has its one showing; later clear tests do not save again.
        level.Host.StepSeconds(4f);
        Assert.False(happy.IsShown);
        Assert.True(anchor.IsClear(2f));
        Assert.False(happy.IsShown);
        Assert.Equal(clearedAt, anchor.TimeBecameClear);
    }

    [Fact]
    public void An_anchor_without_enemies_is_clear_at_once()
    {
        using var level = new CharacterFixture().Anchor(Vector3.Zero, []).Start();

        Assert.Equal(0, level.Anchors[0].HumansAtStart);
        // With no enemies there is no last death to wait for, so such an anchor must not hold up
        // the path.
        Assert.True(level.Anchors[0].IsClear(0f));
    }

    [Fact]
    public void A_two_anchor_path_moves_on_two_seconds_after_the_first_anchors_last_enemy_died()
    {
        using var level = new CharacterFixture()
            .Enemy(new Vector3(0, 0, 0)).Enemy(new Vector3(5, 0, 0), attacks: true).Enemy(new Vector3(7, 0, 0))
            .Anchor(new Vector3(0, 0, -10), [0], withBubble: true)
            .Anchor(new Vector3(6, 0, -10), [1, 2], withBubble: true)
            .Start().UntilMortal();
        var (first, second) = (level.Anchors[0], level.Anchors[1]);
        var controller = level.Controller;

        Assert.Same(first, controller.currentPlayerAnchorOnLevel);
        Assert.Equal(3, controller.totalEnemyHumansAtStart);
        Assert.Same(first, controller.PlayerAnchorOnLevels[0]);
        level[0].Die();
        // One of one is killed at the first anchor, while 3 - 1 = 2 are left in the level.
        Assert.Equal(1, controller.killedEnemiesCount.Value);
        Assert.Equal(1, controller.allEnemiesCount.Value);
        Assert.Equal(2, controller.totalHumansLeftToKill.Value);

        level.Host.StepSeconds(1.9f);
        Assert.Same(first, controller.currentPlayerAnchorOnLevel);
        Assert.False(level[1].playerVisitedAnchor);
        Assert.True(level.Host.StepUntil(() => controller.currentPlayerAnchorOnLevel == second, 1f), "the path never moved on");
        // The wait runs from the moment the anchor became clear. The upper bound leaves 0.021
        // seconds because the move can only happen on a frame.
        Assert.InRange(level.World.Time.GameTime - first.TimeBecameClear, 2f, 2.021f);

        Assert.Same(second, controller.currentPlayerAnchorOnLevel);
        // The counters now describe the second anchor, where none of its two enemies is dead yet.
        // The level total is not reset.
        Assert.Equal(0, controller.killedEnemiesCount.Value);
        Assert.Equal(2, controller.allEnemiesCount.Value);
        Assert.True(level[1].playerVisitedAnchor);
        Assert.True(level[2].playerVisitedAnchor);
        Assert.True(second.helper!.IsShown);
        Assert.False(first.helper!.IsShown);

        // The last anchor stays current once it is clear too.
        level[1].Die();
        level[2].Die();
        level.Host.StepSeconds(3f);
        Assert.Same(second, controller.currentPlayerAnchorOnLevel);
        Assert.Equal(0, controller.totalHumansLeftToKill.Value);
    }

    [Fact]
    public void Enemies_that_burn_to_death_count_as_killed_at_their_own_anchor_also_when_they_burned_early()
    {
        using var level = new CharacterFixture()
            .Enemy(new Vector3(-2, 0, 0)).Enemy(new Vector3(2, 0, 0)).Enemy(new Vector3(6, 0, 8))
            .Anchor(new Vector3(0, 0, -10), [0, 1])
            .Anchor(new Vector3(6, 0, -2), [2])
            .Start().UntilMortal();
        var controller = level.Controller;
        int changes = 0;
        // The test puts in its own channel before anyone burns, so that it hears each refresh.
        controller.OnEnemiesCountChanged = new Siegefire.Engine.Assets.EventChannel("enemies count changed");
        controller.OnEnemiesCountChanged.AddListener(() => changes++);
        float burn = level[0].dieAfterSetOnFireSeconds;

        level[0].SetOnFire(0f);
        level[2].SetOnFire(0f);
        level.Host.StepSeconds(burn + 0.1f);

        Assert.True(level[0].IsDead && level[2].IsDead, "both burned to death");
        Assert.True(changes >= 2, "every death by fire refreshed the counter");
        // Two have died, but the third enemy belongs to the next anchor, so only one of two counts
        // here. The level total includes both deaths: 3 - 2 = 1.
        Assert.Equal((1, 2), (controller.killedEnemiesCount.Value, controller.allEnemiesCount.Value));
        Assert.Equal(1, controller.totalHumansLeftToKill.Value);

        level[1].SetOnFire(0f);
        // The limit covers the burning time, the two-second wait after the last death and one
        // second to spare.
        Assert.True(level.Host.StepUntil(() => controller.currentPlayerAnchorOnLevel == level.Anchors[1], burn + 3f), "the path never moved on");

        // The enemy of the next anchor that burned early counts there.
        Assert.Equal((1, 1), (controller.killedEnemiesCount.Value, controller.allEnemiesCount.Value));
        Assert.Equal(0, controller.totalHumansLeftToKill.Value);
    }

    [Fact]
    public void A_hostages_death_lowers_the_count_and_refreshes_the_counters_before_the_hostage_event()
    {
        using var level = new CharacterFixture().Enemy(Vector3.Zero).Hostage(new Vector3(3, 0, 0)).Anchor(new Vector3(0, 0, -10), [0], [1]).Start().UntilMortal();
        var controller = level.Controller;
        var order = new List<string>();
        controller.OnEnemiesCountChanged = new Siegefire.Engine.Assets.EventChannel("counts");
        controller.OnEnemiesCountChanged.AddListener(() => order.Add("counts"));
        // The count is read while the event runs, so the text shows what a listener would see
        // then. The counters must already be up to date, since a listener may act on them at once.
        controller.OnHostageDead += () => order.Add($"hostage event, {controller.totalHumansLeftToKill.Value} left");

        level[1].Die();

        // The total reaches 0 although the enemy is still alive, because a hostage's death lowers
        // the same number. Do not read 0 as proof that no enemy is left; the humans list still
        // holds this one.
        Assert.Equal(["counts", "hostage event, 0 left"], order);
        Assert.DoesNotContain(level[1], controller.humans);
        Assert.Contains(level[0], controller.humans);
    }
}
