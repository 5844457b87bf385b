using Siegefire.Content.Art;
using Siegefire.Engine.Assets;
using Siegefire.Engine.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The eight weapon configurations of the game, in content order, and the shared list
/// that holds them. Only the bow is owned and never runs out from the start.
/// </summary>
public sealed class WeaponConfigs
{
    public const string ListName = "WeaponConfigsList";

    public WeaponConfigs()
    {
        Bow = Make("Bow", "BOW", WeaponIconKind.Bow, ammo: 10, cost: 0, owned: true, infinite: true);
        BowThree = Make("BowThree", "TRIPLE BOW", WeaponIconKind.TripleArrow, ammo: 15, cost: 100);
        Bow10 = Make("Bow10", "ARROW RACK", WeaponIconKind.ArrowGrid, ammo: 10, cost: 150);
        Catapult = Make("Catapult", "CATAPULT", WeaponIconKind.Catapult, ammo: 5, cost: 150);
        GrenadeLauncher = Make("GrenadeLauncher", "GRENADE LAUNCHER", WeaponIconKind.Grenade, ammo: 8, cost: 120);
        RPG = Make("RPG", "RPG", WeaponIconKind.Missile, ammo: 6, cost: 150);
        RocketLauncher = Make("RocketLauncher", "ROCKET POD", WeaponIconKind.RocketGrid, ammo: 5, cost: 200);
        Flamethrower = Make("Flamethrower", "FLAMETHROWER", WeaponIconKind.Flamethrower, ammo: 20, cost: 150);
        All = [Bow, BowThree, Bow10, Catapult, GrenadeLauncher, RPG, RocketLauncher, Flamethrower];
        List = new SharedObjectList(ListName);
        List.Items.AddRange(All);
    }

    public WeaponConfig Bow { get; }

    public WeaponConfig BowThree { get; }

    public WeaponConfig Bow10 { get; }

    public WeaponConfig Catapult { get; }

    public WeaponConfig GrenadeLauncher { get; }

    public WeaponConfig RPG { get; }

    public WeaponConfig RocketLauncher { get; }

    /// <summary>Its ammunition is whole seconds of flame.</summary>
    public WeaponConfig Flamethrower { get; }

    /// <summary>Every configuration in content order.</summary>
    public IReadOnlyList<WeaponConfig> All { get; }

    /// <summary>The weapon configuration list that the player, the weapon bar and the shops read.</summary>
    public SharedObjectList List { get; }

    /// <summary>
    /// Play-testing: every weapon counts as owned until the program ends. Only the in-memory
    /// configurations change; no owned flag is written to the saved progress.
    /// </summary>
    public void OwnAllForThisRun()
    {
        foreach (var config in All)
        {
            config.AlwaysPurchased = true;
        }
    }

    private static WeaponConfig Make(string name, string title, WeaponIconKind icon, int ammo, int cost, bool owned = false, bool infinite = false) => new(name)
    {
        WeaponName = name,
        Title = title,
        icon = ProceduralSprites.WeaponIcon(icon),
        DefaultAmmoCount = ammo,
        DefaultAmmoCost = cost,
        AlwaysPurchased = owned,
        AlwaysInfinite = infinite,
    };
}
