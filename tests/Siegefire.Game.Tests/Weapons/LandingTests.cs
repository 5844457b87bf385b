using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>Every launcher's projectile follows its own dotted preview and comes down where the dots meet the floor.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class LandingTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Theory]
    [InlineData("Bow", 0.5f, 0.6f)]
    [InlineData("BowThree", 0.45f, 0.6f)]
    [InlineData("Bow10", 0.5f, 0.6f)]
    [InlineData("Catapult", 0.58f, 0.5f)]
    [InlineData("Catapult", 0.45f, 0.6f)]
    [InlineData("GrenadeLauncher", 0.5f, 0.59f)]
    [InlineData("RPG", 0.55f, 0.6f)]
    [InlineData("RocketLauncher", 0.5f, 0.6f)]
    public void The_projectile_that_flies_along_the_preview_lands_where_the_dots_meet_the_floor(string weapon, float toX, float toY)
    {
        using var f = new WeaponFixture().Start();
        f.Player.SelectWeapon(weapon);
        f.Host.Step(2);
        var launcher = f.Rig.Weapons.OfType<Launcher>().Single(w => w.weaponConfig!.WeaponName == weapon);
        // The cases' drags were picked for a sensitivity of 1: the same aims at the game's.
        var input = f.Rig.Input;
        var to = Centre + ((new Vector2(toX, toY) - Centre) / new Vector2(input.sensitivity, input.sensitivity * input.verticalSensitivity));
        f.Drag(Centre, to);
        var dots = launcher.trajectory!.elementPool.Select(d => d.Transform.Position).ToArray();
        var flying = Arsenal.CentralProjectile(launcher);

        f.Release(to);
        var flight = new List<Vector3>();
        Assert.True(
            f.Host.StepUntil(
                () =>
                {
                    bool landed = Arsenal.HasLanded(flying);
                    if (!landed && flying.Transform.Parent == null)
                    {
                        flight.Add(flying.Transform.Position);
                    }

                    return landed;
                },
                6f),
            $"the {weapon}'s shot never came down");
        var rest = Arsenal.LandingPosition(flying);
        Assert.True(rest.Y < 0.8f, $"the {weapon}'s shot landed on the floor, not at {rest}");
        Assert.All(flight, p => Assert.True(Arsenal.DistanceToPath(p, dots) < 0.1f, $"the {weapon}'s shot at {p} is {Arsenal.DistanceToPath(p, dots):0.###} off its dots"));

        // Where the flight came down: its last free step carried on to the height it came to rest at.
        var touchdown = Arsenal.WhereThePathReaches([flight[^2], flight[^1], flight[^1] + (flight[^1] - flight[^2])], rest.Y);
        var end = Arsenal.WhereThePathReaches(dots, rest.Y);
        Assert.True(Vector3.Distance(touchdown, end) < 0.1f, $"the {weapon}'s shot came down at {touchdown}, {Vector3.Distance(touchdown, end):0.###} from the end of its dots at {end}");
    }
}

/// <summary>What the arsenal's tests ask of a launcher and its shot.</summary>
internal static class Arsenal
{
    /// <summary>The loaded projectile that leaves straight along the preview: the middle one of a fan or grid.</summary>
    public static Component CentralProjectile(Launcher launcher) => launcher switch
    {
        BowThree three => three.arrows[1],
        Bow10 rack => rack.arrows[4],
        Bow bow => bow.arrow!,
        Catapult catapult => catapult.fireorb!,
        GrenadeLauncher grenades => grenades.grenade!,
        RPG rpg => rpg.missle!,
        RocketLauncher pod => pod.rockets[4],
        _ => throw new ArgumentException($"no projectile for {launcher}"),
    };

    public static bool HasLanded(Component projectile) => projectile switch
    {
        Arrow arrow => arrow.IsStuck,
        ExplodingProjectile shot => shot.FirstContactPosition.HasValue,
        _ => false,
    };

    public static Vector3 LandingPosition(Component projectile) =>
        projectile is ExplodingProjectile shot ? shot.FirstContactPosition!.Value : projectile.Transform.Position;

    /// <summary>Distance from a point to the polyline through the dots.</summary>
    public static float DistanceToPath(Vector3 point, Vector3[] dots)
    {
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

    /// <summary>Where the dotted path, on its way down, comes to a height (between the two dots around it).</summary>
    public static Vector3 WhereThePathReaches(Vector3[] dots, float height)
    {
        for (int i = 1; i < dots.Length; i++)
        {
            if (dots[i - 1].Y >= height && dots[i].Y < height)
            {
                float t = (dots[i - 1].Y - height) / (dots[i - 1].Y - dots[i].Y);
                return Vector3.Lerp(dots[i - 1], dots[i], t);
            }
        }

        throw new InvalidOperationException($"the path ends at {dots[^1]}, above the height {height}");
    }
}
