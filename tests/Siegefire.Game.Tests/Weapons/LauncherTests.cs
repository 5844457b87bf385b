/*
 * Checks how each launcher poses its loaded projectiles, how they leave, and when a shot costs
 * ammunition, using the real player and input in a WeaponFixture scene. Tests select a launcher by
 * type or through SelectByName, shoot by a full drag and release, then compare counts, poses and
 * readiness. Where the pose at launch matters, AimStraight and Release split the shot so that
 * rotations can be read between them. A launcher reloads as part of firing, so tests copy the
 * loaded list first if they want to follow the projectiles that flew. Ammunition limits go into
 * the config and store before Start.
 */
using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Content.Economy;
using Siegefire.Engine.Core;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>The launchers' loading poses, their shots, readiness and ammunition, in a scene with the real player.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class LauncherTests
{
    /// <summary>
    /// Tolerance in degrees for comparing two rotations, enough to absorb float rounding.
    /// </summary>
    private const float Degrees = 0.05f;

    /// <summary>
    /// Each name must equal the WeaponName of exactly one config and one launcher in the rig,
    /// because the tests look them up with Single, which throws on none or several.
    /// </summary>
    public static TheoryData<string> Launchers => ["Bow", "BowThree", "Bow10", "Catapult", "GrenadeLauncher", "RPG", "RocketLauncher"];

    [Fact]
    public void The_triple_bow_loads_a_fan_of_three_side_by_side_and_looses_them_in_the_narrower_launch_fan()
    {
        using var f = new WeaponFixture().Start();
        var bow = f.Select<BowThree>();
        var holder = bow.arrowHolder!;

        Assert.Equal(3, bow.arrows.Count);
        for (int i = 0; i < 3; i++)
        {
            var arrow = bow.arrows[i];
            // Index 0, 1, 2 gives a yaw of -spread, 0 and +spread, so the middle arrow points
            // along the holder.
            var expected = holder.Rotation * EulerAngles.ToQuaternion(0f, (bow.spread * i) - bow.spread, 0f);
            Assert.True(LookRotation.Angle(expected, arrow.Transform.Rotation) < Degrees, $"arrow {i} is turned by its share of the fan");
            var tailOffset = arrow.tail!.Position - holder.Position;
            // The sideways offset follows the same pattern, -distance, 0, +distance, but is
            // measured along the arrow's own right, which is already turned by its share of the
            // fan.
            Assert.True(Vector3.Distance(tailOffset, arrow.Transform.Right * ((bow.distance * i) - bow.distance)) < 1e-3f, $"arrow {i} lies {bow.distance} from its neighbour, tail on the holder's line");
            Assert.Equal(holder, arrow.Transform.Parent);
        }

        // A copy, because firing refills bow.arrows with the next volley.
        var loaded = bow.arrows.ToList();
        AimStraight(f);
        // Read before the release, so that the expected directions come from the pose the arrows
        // left in, whatever the bow does afterwards.
        var holderRotation = holder.Rotation;
        Release(f);
        for (int i = 0; i < 3; i++)
        {
            var expected = holderRotation * EulerAngles.ToQuaternion(0f, (bow.spreadReal * i) - bow.spreadReal, 0f);
            var direction = Vector3.Normalize(loaded[i].rb!.Velocity);
            // Only the heading in the ground plane is compared: gravity bends the flight up or
            // down but leaves the yaw alone.
            float yaw = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
            var wanted = Vector3.Transform(Vector3.UnitZ, expected);
            Assert.Equal(MathF.Atan2(wanted.X, wanted.Z) * 180f / MathF.PI, yaw, 1);
        }
    }

    [Fact]
    public void The_arrow_rack_turns_its_grid_by_rows_and_columns_and_its_tenth_arrow_only_sideways()
    {
        using var f = new WeaponFixture().Start();
        var rack = f.Select<Bow10>();
        float s = rack.spread;

        Assert.Equal(10, rack.arrows.Count);
        for (int i = 0; i < 10; i++)
        {
            var arrow = rack.arrows[i].Transform;
            // Column i % 3 sets the yaw a and row i / 3 the pitch, each running over -s, 0, +s.
            // The yaw is applied twice for the grid: arrow 5 is in row 1, column 2, so its pitch
            // is 0 and its two yaws of s add up to 2s. Arrow 9 is outside the grid and takes a
            // single yaw, with 9 % 3 = 0 giving -s.
            float a = (s * (i % 3)) - s;
            var expected = i < 9
                ? EulerAngles.ToQuaternion((s * (i / 3)) - s, a, 0f) * EulerAngles.ToQuaternion(0f, a, 0f)
                : EulerAngles.ToQuaternion(0f, a, 0f);
            Assert.True(LookRotation.Angle(expected, arrow.LocalRotation) < Degrees, $"arrow {i}");
            Assert.True(arrow.LocalPosition.Length() < 1e-4f, $"arrow {i} has its middle on its slot");
            Assert.Equal(rack.arrowPositions[i], arrow.Parent);
        }

        // States the tenth arrow's angle outright, so the check does not rest on the formula in
        // the loop alone.
        Assert.True(LookRotation.Angle(EulerAngles.ToQuaternion(0f, -s, 0f), rack.arrows[9].Transform.LocalRotation) < Degrees, "the tenth arrow turns by a yaw of -spread only");
    }

    [Fact]
    public void The_rocket_pod_shows_its_own_spread_while_loaded_and_fires_the_five_degree_pattern()
    {
        using var f = new WeaponFixture().Start();
        var pod = f.Select<RocketLauncher>();
        pod.spread = 12f;
        // The volley already in the pod was posed with the old spread. Firing it makes the pod
        // load a new one, which takes the 12 degrees.
        f.Shoot();
        f.Host.StepSeconds(1.5f);
        Assert.True(pod.ReadyToShoot);

        Assert.Equal(pod.rocketPositions.Length, pod.rockets.Count);
        for (int i = 0; i < pod.rockets.Count; i++)
        {
            Assert.True(LookRotation.Angle(Grid(i, 12f), pod.rockets[i].Transform.LocalRotation) < Degrees, $"loaded rocket {i} in the 12-degree pattern");
        }

        var loaded = pod.rockets.ToList();
        AimStraight(f);
        // ToArray fixes the slot rotations now; a lazy query would read them only after the
        // release, when the pod may have moved.
        var slots = pod.rocketPositions.Select(slot => slot.Rotation).ToArray();
        Release(f);
        for (int i = 0; i < loaded.Count; i++)
        {
            Assert.Null(loaded[i].Transform.Parent);
            // The expected rotation uses LaunchSpread and not pod.spread. The 12 degrees set above
            // differ from it on purpose, so mixing up the two patterns would fail here.
            Assert.True(LookRotation.Angle(slots[i] * Grid(i, RocketLauncher.LaunchSpread), loaded[i].Transform.Rotation) < Degrees, $"rocket {i} leaves in the 5-degree pattern");
        }
    }

    [Fact]
    public void The_arrow_racks_picture_and_its_advertisement_show_as_many_arrows_as_it_fires()
    {
        using var f = new WeaponFixture().Start();
        int fired = f.Select<Bow10>().arrows.Count;

        var icon = ProceduralSprites.WeaponIcon(WeaponIconKind.ArrowGrid);
        // Each arrowhead in the icon is one separate patch of this colour, so the number of
        // patches is the number of arrows drawn.
        Assert.Equal(fired, CountBlobsOf(icon, r: 170, g: 180, b: 195));
        int storm = Enumerable.Range(0, HouseAdScreens.Count).Single(i => HouseAdScreens.Headline(i) == "ARROW STORM");
        string[] words = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten", "Eleven", "Twelve"];
        // The count is used as an index into the number words, so 10 gives "Ten". The added space
        // demands the whole word; without it "Six" would also match "Sixteen".
        Assert.StartsWith(words[fired] + " ", HouseAdScreens.Line(storm));
    }

    [Theory]
    [InlineData("BowThree", 3)]
    [InlineData("Bow10", 10)]
    [InlineData("RocketLauncher", 9)]
    public void One_shot_of_many_projectiles_costs_one_unit(string weapon, int projectiles)
    {
        using var f = new WeaponFixture().Start();
        var launcher = SelectByName(f, weapon);
        int before = launcher.weaponConfig!.Count;
        // Counted before and after, so only projectiles that left with this shot enter the
        // comparison.
        int flyingBefore = Flying(f).Count;

        f.Shoot();

        Assert.Equal(before - 1, launcher.weaponConfig.Count);
        Assert.Equal(projectiles, Flying(f).Count - flyingBefore);
        Assert.True(launcher.WarheadLoaded, "the next volley is loaded at once");
    }

    [Theory]
    [MemberData(nameof(Launchers))]
    public void A_release_while_the_launcher_is_not_ready_fires_nothing_and_spends_nothing(string weapon)
    {
        using var f = new WeaponFixture().Start();
        var launcher = SelectByName(f, weapon);
        f.Shoot();
        // Most launchers stop being ready at the release, but the catapult does so only when its
        // orb leaves, so the test waits for the state and does not assume it.
        Assert.True(f.Host.StepUntil(() => !launcher.ReadyToShoot, 1f), "in its shot animation (the catapult's once its orb has left)");
        int count = launcher.weaponConfig!.Count;
        int flying = Flying(f).Count;

        f.Shoot();
        // Leaves time for a late launch, such as one triggered by an animation, to show up before
        // the counts are compared.
        f.Host.StepSeconds(0.3f);

        Assert.Equal(count, launcher.weaponConfig.Count);
        Assert.Equal(flying, Flying(f).Count);
    }

    /// <summary>
    /// Two units are traced to the end: 2, 1, 0. After the last shot the launcher becomes ready
    /// again although nothing is loaded, and no offer opens yet; only the third attempt, made with
    /// an empty weapon, opens it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Launchers))]
    public void Every_launcher_is_ready_again_when_its_animation_calls_back_and_loads_until_its_ammunition_runs_out(string weapon)
    {
        using var f = new WeaponFixture { WithShop = true };
        var config = f.Assets.Configs.All.Single(c => c.WeaponName == weapon);
        config.AlwaysInfinite = false;
        f.Store.SetInt(weapon, 2);
        f.Start();
        var launcher = SelectByName(f, weapon);

        f.Shoot();
        Assert.True(Recharged(f, launcher), "the shot animation calls back");
        Assert.Equal(1, config.Count);
        Assert.True(launcher.WarheadLoaded);

        f.Shoot();
        Assert.True(Recharged(f, launcher));
        Assert.Equal(0, config.Count);
        Assert.False(launcher.WarheadLoaded, "the last shot leaves it empty");
        Assert.Empty(f.Shop!.Offers);

        f.Shoot();
        Assert.Equal([weapon], f.Shop.Offers);
        Assert.Equal(0, config.Count);
    }

    /// <summary>
    /// Launch only sets the animation's trigger; the orb is let go and paid for later, when the
    /// throw reaches that point. With no frame stepped between them, both calls set the same
    /// trigger, so a single throw follows. The next orb is loaded as the first one leaves, before
    /// the catapult is ready again.
    /// </summary>
    [Fact]
    public void Releasing_the_catapult_twice_before_its_throw_lets_go_spends_one_orb_and_only_when_it_leaves()
    {
        using var f = new WeaponFixture().Start();
        var catapult = f.Select<Catapult>();
        var config = catapult.weaponConfig!;
        int before = config.Count;
        var orb = catapult.fireorb!;

        f.Player.Launch(Vector3.Zero);
        f.Player.Launch(Vector3.Zero);
        Assert.Equal(before, config.Count);
        Assert.Same(orb, catapult.fireorb);
        Assert.True(catapult.anim!.IsTriggerSet(Launcher.ShootTrigger));

        Assert.True(f.Host.StepUntil(() => orb.Transform.Parent == null, 1f), "the throw lets the orb go");
        Assert.Equal(before - 1, config.Count);
        Assert.NotSame(orb, catapult.fireorb);
        Assert.True(catapult.WarheadLoaded, "the next orb is in the cup");
        Assert.False(catapult.ReadyToShoot);
    }

    [Fact]
    public void A_throw_that_plays_again_after_the_last_orb_left_spends_nothing()
    {
        using var f = new WeaponFixture();
        f.Assets.Configs.Catapult.AlwaysInfinite = false;
        f.Store.SetInt("Catapult", 1);
        f.Start();
        var catapult = f.Select<Catapult>();

        // Calls the animation's callback directly, without playing the throw. The first call uses
        // up the only orb; the second finds the cup empty and must neither take the count below 0
        // nor create another orb.
        catapult.ShootAnimCallback();
        Assert.Equal(0, catapult.weaponConfig!.Count);
        catapult.ShootAnimCallback();

        Assert.Equal(0, f.Store.GetInt("Catapult", -1));
        Assert.Single(f.World.FindObjectsOfType<Fireorb>());
    }

    /// <summary>
    /// The fixture has no shop, so running out has nobody to report to. With a stored count of 0 no
    /// missile is loaded, and a shot attempt must leave the weapon shown, its preview hidden and
    /// the error log untouched.
    /// </summary>
    [Fact]
    public void Selecting_an_empty_weapon_without_a_shop_in_the_scene_resets_its_aim_and_goes_on_quietly()
    {
        using var f = new WeaponFixture();
        f.Assets.Configs.RPG.AlwaysInfinite = false;
        f.Store.SetInt("RPG", 0);
        f.Start();

        var rpg = f.Select<RPG>();
        f.Shoot();
        f.Host.StepSeconds(0.5f);

        Assert.True(rpg.SceneObject.ActiveSelf);
        Assert.Null(rpg.missle);
        Assert.False(rpg.trajectory!.Shown);
        Assert.False(f.Host.LogContains(LogLevel.Error, ""));
    }

    /// <summary>Waits for the shot to be over (the catapult's orb leaves a little after the release) and the launcher ready again.</summary>
    private static bool Recharged(WeaponFixture f, Launcher launcher) =>
        f.Host.StepUntil(() => !launcher.ReadyToShoot, 1f) && f.Host.StepUntil(() => launcher.ReadyToShoot, 3f);

    /// <summary>The fixture's smallest deliberate shot, split so the pose at the release can be read.</summary>
    private static void AimStraight(WeaponFixture f) => f.Drag(new Vector2(0.5f, 0.56f), new Vector2(0.5f, 0.5f), dragFrames: 4, holdFrames: 30);

    /// <summary>
    /// Lets go at the point where AimStraight's drag ended, so the release does not change the aim.
    /// </summary>
    private static void Release(WeaponFixture f) => f.Release(new Vector2(0.5f, 0.5f));

    private static Launcher SelectByName(WeaponFixture f, string weapon)
    {
        // Single makes a misspelt or duplicated name fail at once. The two frames afterwards let
        // the change of weapon settle before a test reads or fires it.
        var launcher = f.Rig.Weapons.OfType<Launcher>().Single(w => w.weaponConfig!.WeaponName == weapon);
        f.Player.SelectWeapon(launcher.weaponConfig);
        f.Host.Step(2);
        return launcher;
    }

    /// <summary>Every projectile that has left its weapon.</summary>
    private static List<Component> Flying(WeaponFixture f) =>
        f.World.FindObjectsOfType<Arrow>().Cast<Component>()
            .Concat(f.World.FindObjectsOfType<ExplodingProjectile>())
            .Where(p => p.Transform.Parent == null || !p.Transform.IsChildOf(f.Player.Transform))
            .ToList();

    /// <summary>How many separate patches of one colour a picture has (the arrowheads of a weapon's icon).</summary>
    private static int CountBlobsOf(Siegefire.Engine.UI.Sprite sprite, byte r, byte g, byte b)
    {
        var px = sprite.Pixels!;
        // Pixels lie row by row with four bytes each, so in a picture 64 wide, x = 2, y = 1 starts
        // at byte (64 + 2) * 4 = 264. The bounds are tested first, which lets the fill below ask
        // about neighbours outside the picture. An alpha of 128 or less does not count, so faint
        // edge pixels are ignored.
        bool Is(int x, int y) => x >= 0 && y >= 0 && x < sprite.Width && y < sprite.Height
            && px[((y * sprite.Width) + x) * 4] == r && px[(((y * sprite.Width) + x) * 4) + 1] == g
            && px[(((y * sprite.Width) + x) * 4) + 2] == b && px[(((y * sprite.Width) + x) * 4) + 3] > 128;
        var seen = new bool[sprite.Width * sprite.Height];
        int blobs = 0;
        // Scans for a matching pixel not yet seen; each one starts a new patch, and the fill then
        // marks the whole patch so that the scan passes over the rest of it.
        for (int start = 0; start < seen.Length; start++)
        {
            if (seen[start] || !Is(start % sprite.Width, start / sprite.Width))
            {
                continue;
            }

            blobs++;
            var open = new Stack<int>([start]);
            seen[start] = true;
            while (open.TryPop(out int at))
            {
                int x = at % sprite.Width, y = at / sprite.Width;
                // Only the four direct neighbours join a patch, so two patches that touch at a
                // corner are counted separately.
                foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                {
                    if (Is(nx, ny) && !seen[(ny * sprite.Width) + nx])
                    {
                        // Marked when pushed, not when popped; otherwise a pixel with several
                        // neighbours in the patch could go on the stack more than once.
                        seen[(ny * sprite.Width) + nx] = true;
                        open.Push((ny * sprite.Width) + nx);
                    }
                }
            }
        }

        return blobs;
    }

    /// <summary>
    /// Expected local rotation of a slot for a spread of s degrees, in three rows of three. Slot 0
    /// at s = 5 has pitch -5 and two yaws of -5; slot 4 is straight ahead. The order of the product
    /// matters, since pitch and yaw do not commute. Slots from 9 on get the single yaw only.
    /// </summary>
    private static Quaternion Grid(int slot, float s)
    {
        float a = (s * (slot % 3)) - s;
        return slot < 9
            ? EulerAngles.ToQuaternion((s * (slot / 3)) - s, a, 0f) * EulerAngles.ToQuaternion(0f, a, 0f)
            : EulerAngles.ToQuaternion(0f, a, 0f);
    }
}
