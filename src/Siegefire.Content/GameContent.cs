using Siegefire.Content.Art;
using Siegefire.Content.Characters;
using Siegefire.Content.Economy;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Structure;
using Siegefire.Content.Weapons;
using Siegefire.Game.Structure;

namespace Siegefire.Content;

/// <summary>
/// Everything an editor would have made for the game, built once per world: effect,
/// block and debris templates, the template library that level files name, and the
/// level catalogue read from the level files.
/// </summary>
public sealed class GameContent
{
    public GameContent(string? levelsFolder = null)
    {
        LevelsFolder = levelsFolder ?? LevelContent.DefaultFolder;
        Effects = new EffectTemplates();
        Blocks = new BlockTemplates(Effects);
        Library = StructureTemplates.CreateLibrary(Blocks);
        Characters = new CharacterTemplates();
        Levels = new LevelContent(Library, Surfaces.Floors, Characters, Blocks.Materials);
        Catalogue = Levels.LoadCatalogue(LevelsFolder);
        Weapons = new WeaponAssets();
    }

    public string LevelsFolder { get; }

    /// <summary>The shared counters of a level and their change channel.</summary>
    public GameCounters Counters { get; } = new();

    public EffectTemplates Effects { get; }

    public BlockTemplates Blocks { get; }

    public TemplateLibrary Library { get; }

    /// <summary>Enemies, hostages, their bubbles and the player-kicked channel.</summary>
    public CharacterTemplates Characters { get; }

    public LevelContent Levels { get; }

    public LoadedCatalogue Catalogue { get; }

    /// <summary>The player, its weapons, their configurations and channels.</summary>
    public WeaponAssets Weapons { get; }

    /// <summary>The shops' and advertising's channels, shared values and prices.</summary>
    public EconomyAssets Economy { get; } = new();

    /// <summary>
    /// A level of the catalogue by its number in play order (1 is the first), or a level
    /// file by name or path (the catalogue's own when it lists that file); refused with the
    /// reason when there is no such level.
    /// </summary>
    public LoadedLevel FindLevel(string nameOrNumber)
    {
        if (int.TryParse(nameOrNumber, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number))
        {
            if (number < 1 || number > Catalogue.Levels.Count)
            {
                throw new ArgumentException($"there is no level {number}; the catalogue has levels 1 to {Catalogue.Levels.Count}");
            }

            return Catalogue.Levels[number - 1];
        }

        string path = File.Exists(nameOrNumber) ? nameOrNumber : Path.Combine(LevelsFolder, nameOrNumber.EndsWith(".json", StringComparison.Ordinal) ? nameOrNumber : nameOrNumber + ".json");
        if (!File.Exists(path))
        {
            throw new ArgumentException($"there is no level file '{nameOrNumber}' (looked for {path})");
        }

        // A level of the catalogue is the one already built, with its par.
        string full = Path.GetFullPath(path);
        return Catalogue.Levels.FirstOrDefault(level => Path.GetFullPath(level.Definition.File) == full) ?? Levels.LoadLevel(path);
    }
}
