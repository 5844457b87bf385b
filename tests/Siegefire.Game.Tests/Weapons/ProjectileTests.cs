/*
 * Fires or drops explosive projectiles in a simulated world and checks what a contact leaves
 * behind: the blast, the smoke, the vibration and the removal of the projectile itself. A test
 * takes its projectile from a weapon or from the asset set, lets the fixture's host step the time,
 * then looks for ExplosionObject instances in the world. Blocks are added before the fixture
 * starts, so the scene begins with its targets in place. Wall builds such a target, and Errors
 * reads the world's log for the test that explodes many grenades at once.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Game.Structure;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>The explosive projectiles in flight and at their contacts, and what becomes of them.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class ProjectileTests
{
    [Theory]
    [InlineData("GrenadeLauncher")]
    [InlineData("RPG")]
    public void A_grenade_or_missile_explodes_once_where_it_hits_sticks_leaves_its_smoke_and_is_gone_half_a_second_later(string weapon)
    {
        using var f = Wall();
        var launcher = f.Rig.Weapons.OfType<Launcher>().Single(w => w.weaponConfig!.WeaponName == weapon);
        f.Player.SelectWeapon(launcher.weaponConfig);
        f.Host.Step(2);
        // Taken before the shot, while the launcher still holds this projectile; a lookup after it
        // could find the next one loaded.
        var shot = (StickingProjectile)Arsenal.CentralProjectile(launcher);

        f.Shoot();
        Assert.True(f.Host.StepUntil(() => shot.IsStuck, 2f), $"the {weapon}'s shot never hit the wall");

        var explosion = Assert.Single(f.World.FindObjectsOfType<ExplosionObject>());
        Assert.True(Vector3.Distance(shot.FirstContactPosition!.Value, explosion.Transform.Position) < 1e-4f);
        Assert.Contains(f.Blocks, b => b.Exists() && shot.Transform.Parent == b.Transform);
        Assert.Null(shot.GetComponent<Rigidbody>());
        Assert.False(shot.GetComponent<Collider>()!.Enabled);
        var smoke = shot.smokeFX!;
        // The smoke has to be detached at the hit, or it would be destroyed together with the
        // shot. It has stopped emitting, but its object lives on.
        Assert.Null(smoke.Transform.Parent);
        Assert.False(smoke.IsEmitting);

        f.Host.StepSeconds(0.6f);
        Assert.False(shot.Exists());
        Assert.True(smoke.Exists(), "the smoke drifts on");
        // With the 0.6 seconds above this makes 10.1 seconds since the hit, by when the smoke
        // object must be gone too.
        f.Host.StepSeconds(9.5f);
        Assert.False(smoke.Exists());
    }

    [Fact]
    public void A_fire_orb_explodes_at_its_first_contact_only_rolls_on_and_burns_out_three_seconds_later()
    {
        using var f = new WeaponFixture().Start();
        var catapult = f.Select<Catapult>();
        var orb = catapult.fireorb!;

        f.Shoot();
        Assert.True(f.Host.StepUntil(() => orb.Exploded, 4f), "the orb came down");
        // At 2.5 seconds the orb is still within its three; the 0.6 seconds further down bring it
        // to 3.1 and past its end.
        f.Host.StepSeconds(2.5f);

        Assert.Single(f.World.FindObjectsOfType<ExplosionObject>());
        Assert.True(orb.Exists());
        Assert.NotNull(orb.GetComponent<Rigidbody>());
        Assert.True(orb.GetComponent<Collider>()!.Enabled, "it keeps rolling and touching");
        f.Host.StepSeconds(0.6f);
        Assert.False(orb.Exists());
    }

    [Fact]
    public void A_projectile_that_leaves_the_level_is_removed_and_a_loaded_one_never_is()
    {
        using var f = new WeaponFixture().Start();
        var rpg = f.Select<RPG>();
        var missile = rpg.missle!;
        f.Shoot();
        var loaded = rpg.missle!;

        missile.Transform.Position = new Vector3(0f, -12f, 0f);
        f.Host.Step(2);
        Assert.False(missile.Exists(), "below the floor");

        f.Host.StepSeconds(1f);
        var next = rpg.missle!;
        // The second missile has now sat on the weapon for a second and is still the same object,
        // so it was not removed while loaded.
        Assert.Same(loaded, next);
        f.Shoot();
        next.Transform.Position = new Vector3(400f, 30f, 0f);
        f.Host.Step(2);
        Assert.False(next.Exists(), "far beyond the level");

        f.Player.Transform.Position = new Vector3(0f, -20f, 0f);
        f.Host.Step(2);
        Assert.True(rpg.missle!.Exists(), "a loaded missile rides on its weapon wherever the player is");
    }

    [Fact]
    public void Many_projectiles_exploding_in_the_same_frame_each_make_their_blast()
    {
        using var f = new WeaponFixture();
        // Nine by nine blocks from -4 to 4, a margin around the grenades, which stand between -3.5
        // and 3.5.
        for (int x = -4; x <= 4; x++)
        {
            for (int z = -4; z <= 4; z++)
            {
                f.AddBlock("Wood", new Vector3(x, 0f, z));
            }
        }

        f.Start();
        const int count = 64;
        var shots = new List<Grenade>();
        for (int i = 0; i < count; i++)
        {
            // Eight by eight, just above the blocks, all falling onto them at once.
            var grenade = f.World.Instantiate(f.Assets.Projectiles.Grenade);
            // Integer division gives the row and the remainder the column: i = 0 lands at (-3.5,
            // 1.35, -3.5), i = 10 at (-1.5, 1.35, -2.5). The equal height, pitch and speed make
            // the contacts coincide.
            grenade.Transform.SetPositionAndRotation(new Vector3(((i % 8) - 3.5f) * 1f, 1.35f, ((i / 8) - 3.5f) * 1f), EulerAngles.ToQuaternion(90f, 0f, 0f));
            grenade.vel = 5f;
            shots.Add(grenade);
        }

        // Remembers how long the error list is, so that Skip leaves only errors logged from the
        // launches on.
        int errorsBefore = Errors(f).Count;
        foreach (var grenade in shots)
        {
            grenade.Launch(null);
        }

        // Stepping stops at the first frame in which any grenade has exploded, so the check that
        // follows proves that the others did so in that frame as well.
        Assert.True(f.Host.StepUntil(() => shots.Any(s => s.Exploded), 0.5f));
        Assert.All(shots, s => Assert.True(s.Exploded, "all in the same frame"));
        f.Host.Step();
        Assert.Equal(count, f.World.FindObjectsOfType<ExplosionObject>().Count);
        f.Host.StepSeconds(1f);
        var errors = Errors(f).Skip(errorsBefore).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(5)));
    }

    [Fact]
    public void An_explosion_vibrates_with_the_medium_strength()
    {
        // The motor is set before Start and records the vibrations; one blast must add exactly one
        // entry.
        using var f = new WeaponFixture { Motor = new() }.Start();

        f.World.Instantiate(f.Assets.Projectiles.GrenadeExplosion.SceneObject, new Vector3(0f, 0f, 5f), Quaternion.Identity);
        f.Host.Step();

        Assert.Equal([99L], f.Motor!.Vibrations);
    }

    private static List<string> Errors(WeaponFixture f) =>
        f.World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    private static WeaponFixture Wall()
    {
        var f = new WeaponFixture();
        // Three wide and five high, centred on x = 0 and standing at z = -6.
        for (int x = -1; x <= 1; x++)
        {
            for (int y = 0; y < 5; y++)
            {
                f.AddBlock("Stone", new Vector3(x, y, -6f));
            }
        }

        f.Start();
        return f;
    }
}
