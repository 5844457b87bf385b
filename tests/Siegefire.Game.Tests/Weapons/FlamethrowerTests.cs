/*
 * Drives a real Flamethrower in a WeaponFixture scene and checks its ammunition, ray, flame, sound
 * and random draws. Most tests build the fixture, select the weapon, then call Hold once for each
 * simulated frame of fire. What must be known at loading time, such as a finite count from Limited
 * or the blocks ahead, is set up before Start. A release is either Launch followed by ResetAim on
 * the player, or a pointer-up that goes through the input controller.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>The flamethrower: ammunition counted in seconds of fire, the scattered ray, the flame and its sound.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class FlamethrowerTests
{
    /// <summary>
    /// Count is the whole seconds left, rounded down, so the first frame already takes it from 3 to
    /// 2 (2.98 s left). With 50 frames to the second, 3 seconds reach 0 after 101 frames; the range
    /// allows one more for rounding in the repeated subtraction. With 1 second the first Hold
    /// stores 0 and the loop never runs.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void A_count_of_N_burns_just_over_N_minus_one_seconds_then_the_next_frame_opens_the_offer(int seconds)
    {
        using var f = Limited(seconds);
        var thrower = f.Select<Flamethrower>();
        var config = thrower.weaponConfig!;

        Hold(f);
        Assert.Equal(seconds - 1, config.Count);
        Assert.True(thrower.flame!.IsPlaying);

        int frames = 1;
        while (config.Count > 0)
        {
            Hold(f);
            frames++;
        }

        // The frame in which fewer than one second is left stores 0; until then it burned (N - 1) / 0.02 frames.
        Assert.InRange(frames, ((seconds - 1) * 50) + 1, ((seconds - 1) * 50) + 2);
        Assert.Empty(f.Shop!.Offers);

        // Storing 0 does not open the offer by itself; the next frame that tries to burn does,
        // which is why Offers was still empty just above.
        Hold(f);
        Assert.Equal(["Flamethrower"], f.Shop.Offers);
        Assert.True(thrower.flame.IsPlaying, "the flame plays on until the release");

        f.Player.Launch(Vector3.Zero);
        f.Player.ResetAim();
        Assert.False(thrower.flame.IsEmitting);
    }

    /// <summary>
    /// The flag is stored after Start but before the weapon is selected. 200 frames are 4 seconds,
    /// twice the stored 2, so the count reaches zero midway and the flame has to outlast it. The
    /// default of -1 keeps a missing key from passing as a stored 0.
    /// </summary>
    [Fact]
    public void Infinite_by_its_flag_it_spends_its_stored_seconds_down_to_zero_and_burns_on()
    {
        using var f = Limited(2);
        f.Store.SetInt("Flamethrower IsInfinite", 1);
        var thrower = f.Select<Flamethrower>();

        for (int i = 0; i < 200; i++)
        {
            Hold(f);
        }

        Assert.Equal(0, f.Store.GetInt("Flamethrower", -1));
        Assert.Equal(0f, thrower.floatCount);
        Assert.True(thrower.flame!.IsEmitting);
        Assert.Empty(f.Shop!.Offers);
    }

    /// <summary>
    /// The flag belongs to the config here, not to the store, and is set before Start. As a float,
    /// int.MaxValue becomes 2147483648, so floatCount is compared with the cast value and not with
    /// the integer.
    /// </summary>
    [Fact]
    public void Always_infinite_it_holds_the_largest_count_and_never_runs_out()
    {
        using var f = new WeaponFixture { WithShop = true };
        f.Assets.Configs.Flamethrower.AlwaysInfinite = true;
        f.Start();
        var thrower = f.Select<Flamethrower>();

        for (int i = 0; i < 200; i++)
        {
            Hold(f);
        }

        Assert.Equal(int.MaxValue, thrower.weaponConfig!.Count);
        Assert.Equal(int.MaxValue, f.Store.GetInt("Flamethrower", 0));
        Assert.Equal((float)int.MaxValue, thrower.floatCount);
        Assert.True(thrower.flame!.IsEmitting);
        Assert.Empty(f.Shop!.Offers);
    }

    [Fact]
    public void A_purchase_after_it_ran_out_lifts_the_seconds_of_fire_at_the_next_drag()
    {
        using var f = Limited(1);
        var thrower = f.Select<Flamethrower>();
        // With one second loaded, the first frame stores 0 and the second opens the offer.
        Hold(f);
        Hold(f);
        Assert.Equal(["Flamethrower"], f.Shop!.Offers);

        f.Shop.Purchase(thrower.weaponConfig!);
        Hold(f);

        // Only one frame of the new supply has burned, so the whole seconds read one below the
        // default while floatCount is still above that number.
        Assert.Equal(thrower.weaponConfig!.DefaultAmmoCount - 1, thrower.weaponConfig.Count);
        Assert.True(thrower.floatCount > thrower.weaponConfig.DefaultAmmoCount - 1);
        Assert.True(thrower.flame!.IsEmitting);
    }

    /// <summary>
    /// Five wood blocks stacked from y = 0 to 4 form a wall, so the scattered ray has something to
    /// hit whichever way it strays. One Hold must be enough to light one of them.
    /// </summary>
    [Fact]
    public void The_ray_sets_the_block_ahead_on_fire_at_once()
    {
        using var f = new WeaponFixture();
        for (int y = 0; y < 5; y++)
        {
            f.AddBlock("Wood", new Vector3(0f, y, -8f));
        }

        f.Start();
        f.Select<Flamethrower>();
        Assert.DoesNotContain(f.Blocks, b => b.IsBurning);

        Hold(f);

        Assert.Contains(f.Blocks, b => b.IsBurning);
    }

    [Fact]
    public void The_ray_sets_a_human_ahead_on_fire()
    {
        // A block off to the side brings the block controller that humans report to.
        using var f = new WeaponFixture().AddBlock("Stone", new Vector3(6f, 0f, 0f)).Start();
        var human = f.World.Instantiate(f.Content.Characters.ShieldEnemy).GetComponent<Siegefire.Game.Characters.Human>()!;
        human.Transform.Position = new Vector3(0.4f, 0f, -9f);
        human.AllowToDie = true;
        f.Select<Flamethrower>();

        // Aimed a little down, at the body.
        for (int i = 0; i < 30 && !human.IsOnFire; i++)
        {
            f.Player.ChangeAimDirection(new Vector3(0f, -0.1f, 0f));
            f.Host.Step();
        }

        Assert.True(human.IsOnFire);
    }

    /// <summary>
    /// A second generator with the same seed is moved on by two draws, after which both must give
    /// the same next value; one draw more or less would leave them out of step. The host is not
    /// stepped after the reseed, so nothing else in the scene gets a frame in which to draw.
    /// </summary>
    [Fact]
    public void Each_frame_of_fire_takes_two_draws_from_the_world_s_seeded_random_source()
    {
        using var f = new WeaponFixture().Start();
        f.Select<Flamethrower>();
        f.World.Random.Reseed(5);

        f.Player.ChangeAimDirection(Vector3.Zero);

        var fresh = new GameRandom(5);
        fresh.Range(-Flamethrower.Scatter, Flamethrower.Scatter);
        fresh.Range(-Flamethrower.Scatter, Flamethrower.Scatter);
        Assert.Equal(fresh.Value, f.World.Random.Value);
    }

    [Fact]
    public void The_roar_swells_while_it_burns_and_fades_after_the_release()
    {
        using var f = new WeaponFixture().Start();
        var thrower = f.Select<Flamethrower>();
        Assert.True(thrower.flameSound!.IsPlaying, "the loop runs by itself, silent");
        Assert.Equal(0f, thrower.flameSound.volume);

        // The volume climbs over several frames, so 40 of them (0.8 s) pass before it is compared
        // with the top 5 percent of maxVolume.
        for (int i = 0; i < 40; i++)
        {
            Hold(f);
        }

        Assert.InRange(thrower.flameSound.volume, thrower.maxVolume * 0.95f, thrower.maxVolume);
        Assert.Equal(1f, thrower.anim!.GetFloat(Flamethrower.ShootingParameter));

        f.Player.Launch(Vector3.Zero);
        f.Player.ResetAim();
        Assert.Equal(0f, thrower.anim.GetFloat(Flamethrower.ShootingParameter));
        // The shooting parameter drops at the release itself, but the sound needs time to fade,
        // hence the full second and a limit just above zero.
        f.Host.StepSeconds(1f);
        Assert.True(thrower.flameSound.volume < 0.01f, $"faded to {thrower.flameSound.volume}");

        // Hidden and shown again, the loop runs on.
        f.Player.SelectWeapon("Bow");
        f.Player.SelectWeapon("Flamethrower");
        f.Host.Step();
        Assert.True(thrower.flameSound.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    public void A_release_that_fires_no_shot_still_puts_the_flame_out(float drag)
    {
        using var f = new WeaponFixture().Start();
        var thrower = f.Select<Flamethrower>();
        var input = f.World.FindObjectOfType<InputController>()!;

        // Held long enough to burn, then let go with the drag too short to count as a shot.
        f.Drag(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f - drag));
        Assert.True(thrower.flame!.IsEmitting);
        // Guards the premise of both cases: if the minimum aim length were tuned down to where
        // this drag counts as a shot, the test would fail here and not pass for the wrong reason.
        Assert.True(drag < input.minAimLengthToRelease * 0.7f);
        // Letting go where the pointer already is adds no travel to the drag.
        f.Host.PointerUp(f.World.Input.PointerPosition);
        f.Host.Step();

        Assert.False(input.IsPressing);
        Assert.False(thrower.flame.IsEmitting, "the flame went out with the finger");
        Assert.Equal(0f, thrower.anim!.GetFloat(Flamethrower.ShootingParameter));
        f.Host.StepSeconds(1f);
        Assert.True(thrower.flameSound!.volume < 0.01f, $"faded to {thrower.flameSound.volume}");
    }

    /// <summary>
    /// Stores the count before Start so that the weapon loads with it, and adds a shop whose Offers
    /// the tests read. The caller disposes the fixture.
    /// </summary>
    private static WeaponFixture Limited(int seconds)
    {
        var f = new WeaponFixture { WithShop = true };
        f.Store.SetInt("Flamethrower", seconds);
        f.Start();
        return f;
    }

    /// <summary>One frame of holding the aim still.</summary>
    private static void Hold(WeaponFixture f)
    {
        // The aim call itself makes the weapon fire, as the random-draw test shows by calling it
        // without a step; the step then lets the frame pass. Both are needed for one full frame of
        // burning.
        f.Player.ChangeAimDirection(Vector3.Zero);
        f.Host.Step();
    }
}
