/*
 * Drives the real player content through WeaponFixture and checks what reaches the store, the
 * selection flags, the bow and the shop. A test sets up the configuration and store first, then
 * calls Start, which builds the scene and steps some frames so that the ammunition grant and the
 * first selection have happened. After that it acts through simulated touches or direct Player
 * calls, stepping the host wherever animation or aim needs time. Configurations and channels
 * belong to the fixture's content, not to the scene, so they outlive a scene reload.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>Ammunition, selection, aim and readiness of the bow in a scene with the real player.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class WeaponRulesTests
{
    /// <summary>
    /// In fractions of the screen, not pixels; the fixture multiplies by the screen size.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Fact]
    public void The_first_start_grants_the_default_ammunition_once()
    {
        using var f = new WeaponFixture().Start();

        // The default of -1 makes a configuration whose count was never stored fail here.
        Assert.All(f.Assets.Configs.All, config => Assert.Equal(config.DefaultAmmoCount, f.Store.GetInt(config.WeaponName, -1)));
    }

    [Fact]
    public void An_existing_count_of_zero_gets_no_second_grant_and_the_selected_empty_weapon_offers_ammunition()
    {
        using var f = new WeaponFixture { WithShop = true };
        // These settings must precede Start, since the grant and the first offer happen while the
        // scene starts. The key exists with 0, so no default ammunition is added and the bow
        // begins without an arrow.
        f.Assets.Configs.Bow.AlwaysInfinite = false;
        f.Store.SetInt("Bow", 0);
        f.Start();

        Assert.Equal(0, f.Store.GetInt("Bow", -1));
        Assert.Null(f.Bow.arrow);
        Assert.Equal(1, f.Shop!.InitCalls);
        Assert.Equal(["Bow"], f.Shop.Offers);
    }

    [Fact]
    public void A_shot_of_an_always_infinite_bow_stores_one_less_than_the_largest_count_and_loads_the_next_arrow()
    {
        using var f = new WeaponFixture().Start();

        Shoot(f);

        var config = f.Assets.Configs.Bow;
        // The shot stores the count it reads minus one. An always infinite weapon reads
        // int.MaxValue whatever is stored, so further shots store int.MaxValue - 1 again instead
        // of counting down.
        Assert.Equal(int.MaxValue - 1, f.Store.GetInt("Bow", 0));
        Assert.Equal(int.MaxValue, config.Count);
        Assert.NotNull(f.Bow.arrow);
        Assert.True(f.Bow.WarheadLoaded);

        f.Bow.SetCount(3);
        Assert.Equal(int.MaxValue, f.Store.GetInt("Bow", 0));
    }

    [Fact]
    public void A_bow_infinite_by_its_flag_keeps_firing_while_its_stored_count_falls_below_zero()
    {
        using var f = new WeaponFixture();
        f.Assets.Configs.Bow.AlwaysInfinite = false;
        f.Store.SetInt("Bow", 0);
        // Unlike AlwaysInfinite, this flag leaves the stored number in use for counting: two shots
        // take it from 0 to -1 to -2, and the bow still reloads.
        f.Store.SetInt("Bow IsInfinite", 1);
        f.Start();

        Shoot(f);
        f.Host.StepSeconds(1f);
        Shoot(f);

        Assert.Equal(-2, f.Store.GetInt("Bow", 0));
        Assert.Equal(2, f.FiredArrows().Count);
        Assert.NotNull(f.Bow.arrow);
    }

    [Fact]
    public void The_last_arrow_leaves_the_bow_empty_and_the_next_release_opens_the_offer()
    {
        using var f = new WeaponFixture { WithShop = true };
        f.Assets.Configs.Bow.AlwaysInfinite = false;
        f.Store.SetInt("Bow", 1);
        f.Start();

        Shoot(f);
        Assert.Equal(0, f.Assets.Configs.Bow.Count);
        Assert.Null(f.Bow.arrow);
        // Firing the last arrow does not open the offer by itself; it takes another release with
        // an empty bow.
        Assert.Empty(f.Shop!.Offers);

        // Gives the shot animation time to finish, so that the next release meets an empty bow and
        // not merely one that is not ready.
        f.Host.StepSeconds(1f);
        Shoot(f);

        Assert.Single(f.FiredArrows());
        Assert.Equal(["Bow"], f.Shop.Offers);
        Assert.Equal(0, f.Assets.Configs.Bow.Count);
    }

    [Fact]
    public void The_bow_is_ready_again_only_when_its_shot_animation_calls_back()
    {
        using var f = new WeaponFixture().Start();
        Assert.True(f.Bow.ReadyToShoot, "the idle animation makes the bow ready before the first shot");

        Shoot(f);
        Assert.False(f.Bow.ReadyToShoot);

        // A release before the animation is over fires nothing and costs nothing.
        Shoot(f);
        // One Shoot takes 14 frames of 0.02 s (1 press, 4 drag, 8 hold, 1 release), so this second
        // release comes about 0.28 s after the first, while the animation is still running.
        Assert.Single(f.FiredArrows());
        Assert.Equal(int.MaxValue - 1, f.Store.GetInt("Bow", 0));

        f.Host.StepSeconds(0.7f);
        Assert.True(f.Bow.ReadyToShoot);
        Shoot(f);
        Assert.Equal(2, f.FiredArrows().Count);
    }

    [Fact]
    public void Selecting_writes_false_to_every_configuration_in_list_order_then_true_to_the_chosen_one()
    {
        using var f = new WeaponFixture().Start();
        var writes = new List<(string, bool)>();
        foreach (var config in f.Assets.Configs.All)
        {
            // Listeners are added after Start, so the selection made at startup is not recorded.
            config.IsSelected.OnValueChanged += (_, now) => writes.Add((config.WeaponName, now));
        }

        f.Player.SelectWeapon(f.Assets.Configs.Bow);

        // The bow is already in hand, yet it gets false with the others and then true. Writes of
        // an equal value also notify, so the expected list has one entry per configuration plus
        // one.
        var expected = f.Assets.Configs.All.Select(c => (c.WeaponName, false)).Append(("Bow", true));
        Assert.Equal(expected, writes);
    }

    [Fact]
    public void Selecting_another_weapon_by_name_hides_the_bow_and_selecting_it_again_shows_it()
    {
        using var f = new WeaponFixture().Start();

        f.Player.SelectWeapon("RPG");
        Assert.True(f.Assets.Configs.RPG.IsSelected.Value);
        Assert.False(f.Bow.SceneObject.ActiveSelf);

        f.Player.SelectWeapon("Nothing like this");
        // An unknown name must leave the current selection alone and only log a warning.
        Assert.True(f.Assets.Configs.RPG.IsSelected.Value);
        Assert.True(f.Host.LogContains(LogLevel.Warning, "Nothing like this"));

        f.Player.SelectWeapon("Bow");
        Assert.True(f.Bow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_last_used_weapon_survives_a_reload_of_the_scene()
    {
        using var f = new WeaponFixture().Start();
        f.Player.SelectWeapon("Catapult");

        f.Host.LoadScene(0);
        f.Host.Step(2);
        // The reload built a new player, so it is looked up again.
        var player = f.World.FindObjectOfType<Player>()!;
        Assert.True(f.Assets.Configs.Bow.IsSelected.Value, "a new scene starts with the default weapon");
        // Weapons not in hand are inactive, so they must be included to match the number of
        // configurations.
        int weapons = f.World.FindObjectsOfType<Weapon>(includeInactive: true).Count;
        Assert.Equal(f.Assets.Configs.All.Count, weapons);
        // The channels and configurations survive the reload, so listeners left behind by the old
        // scene would push these counts above one per weapon and one per player.
        Assert.Equal(weapons, f.Assets.Channels.OnMovingEvent.ListenerCount);
        Assert.Equal(1, f.Assets.Channels.OnPressing.ListenerCount);
        Assert.Equal(1, f.Assets.Configs.Bow.IsSelected.ListenerCount);

        // The flags are written directly, bypassing SelectWeapon. With Catapult flagged,
        // SelectLastUsedWeapon keeps Catapult; once that flag is cleared as well, it falls back to
        // Bow.
        f.Assets.Configs.Bow.IsSelected.Value = false;
        f.Assets.Configs.Catapult.IsSelected.Value = true;
        player.SelectLastUsedWeapon();
        Assert.True(f.Assets.Configs.Catapult.IsSelected.Value);

        f.Assets.Configs.Catapult.IsSelected.Value = false;
        player.SelectLastUsedWeapon();
        Assert.True(f.Assets.Configs.Bow.IsSelected.Value);
    }

    [Fact]
    public void Victory_shows_the_confetti()
    {
        using var f = new WeaponFixture().Start();
        Assert.All(f.Player.victoryConfetti, c => Assert.False(c.ActiveSelf));

        f.Player.Victory();

        // Assert.All passes on an empty collection, so this check keeps the other two from proving
        // nothing.
        Assert.NotEmpty(f.Player.victoryConfetti);
        Assert.All(f.Player.victoryConfetti, c => Assert.True(c.ActiveInHierarchy));
    }

    [Fact]
    public void Buying_ammunition_for_a_weapon_not_in_hand_puts_it_in_hand()
    {
        using var f = new WeaponFixture { WithShop = true }.Start();

        // The test never calls SelectWeapon, so the change of weapon has to come from the player's
        // side reacting to the purchase.
        f.Shop!.Purchase(f.Assets.Configs.Catapult);

        Assert.True(f.Assets.Configs.Catapult.IsSelected.Value);
        Assert.False(f.Assets.Configs.Bow.IsSelected.Value);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 45f)]
    [InlineData(0f, 1f, -90f, 0f)]
    [InlineData(-0.5f, 0.25f, -22.5f, -22.5f)]
    public void A_drag_turns_a_bow_at_rest_yaw_zero_by_45_degrees_of_yaw_and_90_of_pitch_upwards(float x, float y, float pitch, float yaw)
    {
        using var f = new WeaponFixture().Start();
        var rest = EulerAngles.FromQuaternion(f.Bow.startRot);
        // The sign of the pitch depends on the rest yaw, so the expected values below hold only
        // for a yaw of zero.
        Assert.Equal(0f, rest.Y);

        f.Player.ChangeAimDirection(new Vector3(x, y, 0f));

        // Yaw is x times 45 and pitch is y times -90, both added to the rest pose: a drag of
        // (-0.5, 0.25) gives -22.5 for each.
        var expected = EulerAngles.ToQuaternion(rest.X + pitch, rest.Y + yaw, rest.Z);
        Assert.True(LookRotation.Angle(expected, f.Bow.TargetRotation) < 0.1f);
        Assert.True(f.Bow.trajectory!.Shown);
    }

    [Fact]
    public void A_bow_resting_with_some_yaw_pitches_downwards_for_the_same_drag()
    {
        using var f = new WeaponFixture().Start();
        f.Bow.Transform.LocalEulerAngles = new Vector3(-6f, 10f, 0f);
        // Init has to follow the new angles so that they become the rest pose the aim is measured
        // from.
        f.Bow.Init();

        f.Player.ChangeAimDirection(new Vector3(0f, 0.5f, 0f));

        var rest = EulerAngles.FromQuaternion(f.Bow.startRot);
        // The same rule with the pitch sign turned: 0.5 times 90 adds 45 degrees instead of
        // subtracting them.
        var expected = EulerAngles.ToQuaternion(rest.X + 45f, rest.Y, rest.Z);
        Assert.True(LookRotation.Angle(expected, f.Bow.TargetRotation) < 0.1f);
    }

    [Fact]
    public void The_aim_returns_to_rest_and_hides_the_dots_after_the_delay()
    {
        using var f = new WeaponFixture().Start();
        f.Drag(Centre, new Vector2(0.4f, 0.8f));
        var aimed = f.Bow.Transform.LocalRotation;
        // Makes sure the drag really moved the aim, otherwise the return to rest would pass
        // without any movement.
        Assert.True(LookRotation.Angle(aimed, f.Bow.startRot) > 10f);

        f.Release(new Vector2(0.4f, 0.8f));
        Assert.True(f.Bow.trajectory!.Shown, "the dots stay during the pause after the release");

        f.Host.StepSeconds(1.2f);
        Assert.False(f.Bow.trajectory.Shown);
        Assert.True(LookRotation.Angle(f.Bow.Transform.LocalRotation, f.Bow.startRot) < 0.5f);
    }

    [Fact]
    public void A_hidden_weapon_neither_aims_nor_fires()
    {
        using var f = new WeaponFixture().Start();
        f.Player.SelectWeapon("RPG");
        var before = f.Bow.TargetRotation;

        f.Player.ChangeAimDirection(new Vector3(1f, 1f, 0f));
        f.Player.Launch(Vector3.Zero);
        f.Player.ResetAim();
        f.Host.Step(5);

        Assert.Equal(before, f.Bow.TargetRotation);
        Assert.Empty(f.FiredArrows());
        // The arrow must still be in the bow: FiredArrows leaves out the loaded one, so an empty
        // list alone would not show that.
        Assert.True(f.Bow.WarheadLoaded);
    }

    /// <summary>The smallest deliberate shot, released at the centre.</summary>
    private static void Shoot(WeaponFixture f) => f.Shoot(Centre);
}
