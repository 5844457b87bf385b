using Siegefire.Game.Flow;

namespace Siegefire.Content.Solving;

/// <summary>What every solution search starts from.</summary>
public static class SolutionSearch
{
    /// <summary>The seed every solution is found and replayed with.</summary>
    public const int SolutionSeed = 1;

    public static IReadOnlyList<string> WeaponsOwnedFromTheStart(GameContent content) =>
        [.. content.Weapons.Configs.All.Where(c => c.AlwaysPurchased).Select(c => c.WeaponName)];

    /// <summary>The attempt the search fills with shots: the level, its place in the catalogue, the solution seed, the weapons with ammunition enough.</summary>
    public static Attempt BlankAttempt(GameContent content, string levelFile, IReadOnlyList<string> weapons, int maxShots)
    {
        var identity = LevelIdentity.OfFile(levelFile);
        int number = content.Catalogue.Levels.ToList().FindIndex(l => Path.GetFileNameWithoutExtension(l.Definition.File) == identity.Name);
        return new Attempt
        {
            Level = identity,
            LevelNumber = Math.Max(number, 0),
            Seed = SolutionSeed,
            Weapons = [.. content.Weapons.Configs.All
                .Where(c => weapons.Contains(c.WeaponName))
                .Select(c => new WeaponLoadout(c.WeaponName, Math.Max(c.DefaultAmmoCount, maxShots), c.AlwaysInfinite, true))],
        };
    }
}
