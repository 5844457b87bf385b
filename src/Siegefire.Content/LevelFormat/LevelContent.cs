/*
 * Loads pieces, levels and the catalogue from JSON files and builds scene templates from them.
 * LoadCatalogue is the widest path: it registers the pieces in the template library, then builds
 * each listed level through LoadLevel and BuildLevel, and checks the result as a whole. Pieces and
 * levels share the steps ResolveNames, CollectBlocks and BuildTemplate, in that order, because the
 * later steps look up names the first has checked. The library, pieceBlocks and pieceSizes carry
 * over between calls, so a piece has to be registered before a level that places it is built.
 * Problems found in the files surface as LevelFileException.
 */
using System.Globalization;
using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Content.Characters;
using Siegefire.Content.Structure;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.Storage;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;

namespace Siegefire.Content.LevelFormat;

/// <summary>A level built from its file: the definition as read and the template the catalogue plays.</summary>
public sealed record LoadedLevel(LayoutDefinition Definition, SceneObject Template);

/// <summary>
/// The levels in play order and the first index of the tail that repeats, with what was
/// noticed while loading them that does not stop them from playing (a damaged solution: no par).
/// </summary>
public sealed record LoadedCatalogue(IReadOnlyList<LoadedLevel> Levels, int MinRepeatedLevelIndex)
{
    /// <summary>Warnings the game gives once about the catalogue when it starts.</summary>
    public IReadOnlyList<string> Notes { get; init; } = [];

    /// <summary>Hands the levels to the game scene's catalogue component.</summary>
    public void Configure(LevelController controller)
    {
        controller.levels = [.. Levels.Select(level => level.Template)];
        controller.minRepeatedLevelIndex = MinRepeatedLevelIndex;
    }
}

/// <summary>
/// Turns level, piece and catalogue files into templates: resolves template names
/// through the library, registers prepared pieces in it as nested layouts, and refuses
/// files that name unknown templates or floor textures, or put two blocks in one cell.
/// </summary>
public sealed class LevelContent
{
    public const string CatalogueFileName = "catalogue.json";
    public const string PiecesFolderName = "Pieces";

    /// <summary>
    /// Supplied by the caller and added to here: every resolved piece is registered in it, which is
    /// how levels built later find pieces by name.
    /// </summary>
    private readonly TemplateLibrary library;
    private readonly IReadOnlyDictionary<string, Texture> floorTextures;
    /// <summary>
    /// Lazy, so the default character templates are created only when the first level with anchors
    /// or hostages asks for them, and are then shared by later levels.
    /// </summary>
    private readonly Lazy<CharacterTemplates> characters;
    private readonly IReadOnlyList<Material> themedMaterials;

    // Blocks of every resolved layout in its holder's space, nested pieces included.
    private readonly Dictionary<string, List<BlockAt>> pieceBlocks = new(StringComparer.Ordinal);

    // How many templates spawning each resolved piece creates, its nested pieces' contents included.
    private readonly Dictionary<string, int> pieceSizes = new(StringComparer.Ordinal);

    /// <param name="themedMaterials">The shared materials a level's texture pack re-textures (the block faces).</param>
    public LevelContent(TemplateLibrary library, IReadOnlyDictionary<string, Texture> floorTextures, CharacterTemplates? characters = null, IReadOnlyList<Material>? themedMaterials = null)
    {
        this.library = library;
        this.floorTextures = floorTextures;
        this.themedMaterials = themedMaterials ?? [];
        this.characters = characters != null ? new Lazy<CharacterTemplates>(characters) : new Lazy<CharacterTemplates>(() => new CharacterTemplates());
    }

    /// <summary>The shipped level files beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Levels");

    /// <summary>Reads every piece file of the folder's "Pieces" folder and registers each piece by name.</summary>
    public void LoadPieces(string levelsFolder)
    {
        string folder = Path.Combine(levelsFolder, PiecesFolderName);
        // The pieces folder is optional: without it there is nothing to register, and levels can
        // use only the templates the library already knows.
        if (!Directory.Exists(folder))
        {
            return;
        }

        var pieces = new Dictionary<string, LayoutDefinition>(StringComparer.Ordinal);
        string[] files = Directory.GetFiles(folder, "*.json");
        if (files.Length > LevelLimits.MaxPieceFiles)
        {
            throw new LevelFileException(folder, $"holds {files.Length} piece files; the game reads at most {LevelLimits.MaxPieceFiles}");
        }

        // The order in which the file system lists files is not guaranteed. Sorting by ordinal
        // path makes the registration order, and which of two equal names is reported as the
        // duplicate, the same everywhere.
        foreach (string path in files.Order(StringComparer.Ordinal))
        {
            var piece = LayoutFileReader.ReadPiece(path, ReadFile(path));
            if (pieces.TryGetValue(piece.Name, out var other))
            {
                throw new LevelFileException(piece.NamePlace, $"a piece named '{piece.Name}' is already defined at {other.NamePlace}");
            }

            // Runs before any piece of this folder is registered, so a hit here is a name the
            // library held beforehand, while clashes inside the folder are caught by the check
            // above.
            if (library.Contains(piece.Name))
            {
                throw new LevelFileException(piece.NamePlace, $"'{piece.Name}' is already the name of a template; give the piece another name");
            }

            pieces.Add(piece.Name, piece);
        }

        // Resolving waits until all files are read, so a piece may place another whose file sorts
        // after its own. The list is the chain of pieces being resolved and is empty again between
        // the pieces of this loop.
        var resolving = new List<string>();
        foreach (var piece in pieces.Values)
        {
            ResolvePiece(piece, pieces, resolving);
        }
    }

    /// <summary>Registers one piece (its templates must be known already).</summary>
    public SceneObject AddPiece(LayoutDefinition piece)
    {
        // The dictionary holds only this piece: other pieces it places must be in the library
        // already, while placing itself is still reported as a cycle. If a piece of this name was
        // resolved before, nothing is rebuilt and the template already registered is returned.
        ResolvePiece(piece, new Dictionary<string, LayoutDefinition> { [piece.Name] = piece }, []);
        return library.Get(piece.Name);
    }

    /// <summary>Reads and builds one level file.</summary>
    public LoadedLevel LoadLevel(string path) => BuildLevel(LayoutFileReader.ReadLevel(path, ReadFile(path)));

    public LoadedLevel BuildLevel(LayoutDefinition level)
    {
        if (!floorTextures.TryGetValue(level.FloorTexture!, out var floor))
        {
            throw new LevelFileException(level.FloorTexturePlace!, $"there is no floor texture named '{level.FloorTexture}' (known: {string.Join(", ", floorTextures.Keys.Order(StringComparer.Ordinal))})");
        }

        string packName = level.TexturePack ?? TexturePacks.Default;
        if (!TexturePacks.All.TryGetValue(packName, out var pack))
        {
            throw new LevelFileException(level.TexturePackPlace!, $"there is no texture pack named '{packName}' (known: {string.Join(", ", TexturePacks.All.Keys.Order(StringComparer.Ordinal))})");
        }

        // With no pending pieces passed in, every name must be in the library by now. This has to
        // come before the two steps below, which ask the library about each name.
        ResolveNames(level, new Dictionary<string, LayoutDefinition>(), []);
        // Called for its checks alone: size, reach and shared cells. The block list is dropped
        // because a level, unlike a piece, is not nested in other layouts.
        CollectBlocks(level, out _);
        var template = BuildTemplate(level);
        var holder = template.GetComponent<BlockPrefabOptimizer>()!;
        holder.overrideFloorTexture = floor;
        holder.overrideSkyColor = new Color(level.SkyColor.X, level.SkyColor.Y, level.SkyColor.Z, level.SkyColor.W);
        AddTheme(template, holder, pack);
        // Enemies belong to anchors, so a level with neither anchors nor hostages has no humans to
        // build and leaves the character templates uncreated.
        if (level.Anchors.Count > 0 || level.Hostages.Count > 0)
        {
            LevelCharacters.Build(level, template, characters.Value);
        }

        return new LoadedLevel(level, template);
    }

    /// <summary>Reads the folder's pieces and its catalogue file, and builds every level it lists, in its order.</summary>
    public LoadedCatalogue LoadCatalogue(string levelsFolder)
    {
        LoadPieces(levelsFolder);
        string path = Path.Combine(levelsFolder, CatalogueFileName);
        var root = JsonItem.Parse(path, ReadFile(path));
        if (root.Kind != JsonKind.Object)
        {
            throw new LevelFileException(root.Place, $"the catalogue must be one object {{ \"levels\": [...], \"minRepeatedLevelIndex\": n }}, not {root.Describe()}");
        }

        // Refusing unknown keys keeps a misspelling from passing unnoticed; a mistyped
        // "minRepeatedLevelIndex" would otherwise silently leave the default in force.
        foreach (var (key, value) in root.Members)
        {
            if (key is not ("levels" or "minRepeatedLevelIndex"))
            {
                throw new LevelFileException(value.Place, $"unknown key \"{key}\" (allowed here: levels, minRepeatedLevelIndex)");
            }
        }

        var list = root.Member("levels");
        if (list is not { Kind: JsonKind.Array })
        {
            throw new LevelFileException(list?.Place ?? root.Place, "the catalogue needs \"levels\": a list of level file names in play order");
        }

        // Checked before any level is built. Items are counted from zero, so with a limit of 200
        // the place reported is that of entry 201, the first one too many.
        if (list.Items.Count > LevelLimits.MaxLevels)
        {
            throw new LevelFileException(list.Items[LevelLimits.MaxLevels].Place, $"the catalogue lists at most {LevelLimits.MaxLevels} levels, not {list.Items.Count}");
        }

        var levels = new List<LoadedLevel>();
        var notes = new List<string>();
        foreach (var entry in list.Items)
        {
            if (entry.Kind != JsonKind.String || entry.Text.Length == 0)
            {
                throw new LevelFileException(entry.Place, $"expected a level file name, not {entry.Describe()}");
            }

            // GetFileName strips any folder, so "a/b.json" differs from its result "b.json" and is
            // refused. "." and ".." come through GetFileName unchanged and need their own test, as
            // does a null character, which cannot be part of a path.
            if (entry.Text != Path.GetFileName(entry.Text) || entry.Text is "." or ".." || entry.Text.Contains('\0', StringComparison.Ordinal))
            {
                throw new LevelFileException(entry.Place, $"a level is named by its file name in the levels folder, without a folder: not '{entry.Text}'");
            }

            string levelPath = Path.Combine(levelsFolder, entry.Text);
            if (!File.Exists(levelPath))
            {
                throw new LevelFileException(entry.Place, $"the level file '{entry.Text}' does not exist in {levelsFolder}");
            }

            var level = LoadLevel(levelPath);
            // A note does not stop the load: the level is added either way, only without a par,
            // and the note travels to the catalogue's Notes.
            if (SolutionPar.Attach(level) is { } note)
            {
                notes.Add(note);
            }

            levels.Add(level);
        }

        var repeatItem = root.Member("minRepeatedLevelIndex");
        // Used when the catalogue leaves the key out. It goes through the same check against the
        // level list as a written value.
        int minRepeated = 10;
        if (repeatItem != null)
        {
            // The range test keeps the cast below from overflowing. 3 and 3.0 both pass and 2.5
            // does not; a negative whole number passes here and is left to the catalogue check
            // further down.
            if (repeatItem.Kind != JsonKind.Number || repeatItem.Number != Math.Floor(repeatItem.Number) || Math.Abs(repeatItem.Number) > int.MaxValue)
            {
                throw new LevelFileException(repeatItem.Place, $"expected a whole number, not {repeatItem.Describe()}");
            }

            minRepeated = (int)repeatItem.Number;
        }

        // Needs the finished templates, so it comes last. When the index was left out there is no
        // place to point at, and the error names the catalogue's root instead.
        string? problem = LevelController.FindCatalogueProblem([.. levels.Select(l => l.Template)], minRepeated);
        if (problem != null)
        {
            throw new LevelFileException(repeatItem?.Place ?? root.Place, "the level catalogue cannot be played: " + problem);
        }

        return new LoadedCatalogue(levels, minRepeated) { Notes = notes };
    }

    private void ResolvePiece(LayoutDefinition piece, Dictionary<string, LayoutDefinition> pieces, List<string> resolving)
    {
        // An entry in pieceBlocks marks a piece as done. A piece placed by several others is
        // therefore resolved once, and repeated calls are cheap.
        if (pieceBlocks.ContainsKey(piece.Name))
        {
            return;
        }

        if (resolving.Contains(piece.Name))
        {
            // Drops the part of the chain that leads up to the cycle. With A, B and C being
            // resolved and C placing B, the message reads "B -> C -> B".
            string cycle = string.Join(" -> ", resolving.SkipWhile(n => n != piece.Name).Append(piece.Name));
            throw new LevelFileException(piece.NamePlace, $"the piece '{piece.Name}' contains itself ({cycle})");
        }

        resolving.Add(piece.Name);
        // Goes depth first: nested pieces are complete, with their blocks and sizes stored, before
        // this one is collected. Registration comes after the checks, so a piece that fails them
        // never reaches the library.
        ResolveNames(piece, pieces, resolving);
        pieceBlocks[piece.Name] = CollectBlocks(piece, out int size);
        pieceSizes[piece.Name] = size;
        library.Register(piece.Name, BuildTemplate(piece), TemplateKind.Layout);
        resolving.RemoveAt(resolving.Count - 1);
    }

    private void ResolveNames(LayoutDefinition layout, Dictionary<string, LayoutDefinition> pieces, List<string> resolving)
    {
        foreach (var placement in layout.Placements)
        {
            // Pieces being loaded are tried before the library, because one that is not yet
            // resolved is not registered there and would look unknown.
            if (pieces.TryGetValue(placement.TemplateName, out var piece))
            {
                ResolvePiece(piece, pieces, resolving);
            }
            else if (!library.Contains(placement.TemplateName))
            {
                throw new LevelFileException(placement.Place, $"unknown template '{placement.TemplateName}' (known: {string.Join(", ", library.Names.Concat(pieces.Keys).Distinct())})");
            }
        }
    }

    // Every block the layout puts down, nested pieces included, with a check that no two share a cell,
    // that none lies out of reach, and that the whole stays within the size a level may have.
    private List<BlockAt> CollectBlocks(LayoutDefinition layout, out int placed)
    {
        var blocks = new List<BlockAt>();
        var cells = new Dictionary<(int, int, int), BlockAt>();
        placed = 0;
        foreach (var placement in layout.Placements)
        {
            // Counts the placement itself plus whatever its piece contains. A piece of three
            // blocks has size 3, so a level placing it twice counts 2 × (1 + 3) = 8. Templates
            // that are not resolved pieces count as 1. Testing before the blocks are copied stops
            // pieces nested in pieces from growing exponentially, and as each stored size is
            // within the limit, the sum cannot overflow.
            placed += 1 + pieceSizes.GetValueOrDefault(placement.TemplateName);
            if (placed > LevelLimits.MaxPlacements)
            {
                throw new LevelFileException(placement.Place, $"with this placement the {(layout.IsLevel ? "level" : "piece")} '{layout.Name}' puts down more than {LevelLimits.MaxPlacements} templates and blocks, the contents of its pieces counted");
            }

            // Only blocks, and layouts whose blocks were collected here, take up cells. Other
            // templates count towards the size but may stand in a cell with a block.
            var kind = library.KindOf(placement.TemplateName);
            if (kind == TemplateKind.Block)
            {
                Add(new BlockAt(placement.Position, placement.Rotation, placement.TemplateName, placement.Place, null));
            }
            else if (kind == TemplateKind.Layout && pieceBlocks.TryGetValue(placement.TemplateName, out var nested))
            {
                foreach (var block in nested)
                {
                    // Moves the block from the piece's space into this layout's: its pivot is
                    // turned by the placement and then shifted, and its own rotation applies
                    // before the placement's. A block at (1, 0, 0) in a piece placed at (5, 0, 0)
                    // and turned 180 degrees about Y lands at (4, 0, 0). The place recorded is
                    // that of the outer placement, so errors point into the layout being checked.
                    Add(new BlockAt(
                        placement.Position + Vector3.Transform(block.Pivot, placement.Rotation),
                        Quaternion.Concatenate(block.Rotation, placement.Rotation),
                        block.TemplateName,
                        placement.Place,
                        block.Via == null ? placement.TemplateName : $"{placement.TemplateName} > {block.Via}"));
                }
            }
        }

        return blocks;

        void Add(BlockAt block)
        {
            // Offsets add up through nesting, so a sum can leave the allowed range though each
            // part is inside it: a piece at x = 90 holding a block at x = 20 puts it at 110, past
            // the limit of 100.
            if (block.Via != null)
            {
                LayoutFileReader.CheckReach(block.Pivot, block.Place);
            }

            // The cell depends on the rotation as well as the pivot, so comparing positions alone
            // would not tell whether two blocks collide.
            var cell = BlockGrid.CellOf(block.Pivot, block.Rotation);
            if (cells.TryGetValue(cell, out var first))
            {
                throw new LevelFileException(block.Place, string.Create(CultureInfo.InvariantCulture,
                    $"two blocks in one cell ({cell.Item1}, {cell.Item2}, {cell.Item3}): {block.Describe()} and {first.Describe()} at {first.Place}"));
            }

            cells.Add(cell, block);
            blocks.Add(block);
        }
    }

    /// <summary>The level's look: its pack applied to the shared materials and its floor, and its background.</summary>
    private void AddTheme(SceneObject template, BlockPrefabOptimizer holder, TexturePack pack)
    {
        var applier = template.AddComponent<TexturePackApplier>();
        applier.textures = [.. pack.Textures];
        applier.materials = [.. themedMaterials];
        applier.bpos = [holder];
        var background = template.AddComponent<Background>();
        background.groundColor = pack.GroundColor;
        // Copies the sky colour from the holder, so BuildLevel must set overrideSkyColor before it
        // calls this method.
        background.camColor = holder.overrideSkyColor;
        var theme = template.AddComponent<LevelTheme>();
        theme.pack = applier;
        theme.background = background;
    }

    private SceneObject BuildTemplate(LayoutDefinition layout)
    {
        var root = new SceneObject(layout.Name);
        var holder = root.AddComponent<BlockPrefabOptimizer>();
        foreach (var placement in layout.Placements)
        {
            // Nested layouts are not expanded: the entry refers to the library's template together
            // with its pose and extra data. Names must have been resolved before, and a piece must
            // be registered before anything that places it is built.
            holder.templatePosRots.Add(new PrefabPosRot(library.Get(placement.TemplateName), placement.Position, placement.Rotation, placement.SecondaryInfo));
        }

        return root;
    }

    private static byte[] ReadFile(string path)
    {
        try
        {
            // A null result becomes "does not exist". That exception is thrown inside the try but
            // passes the filter below, since LevelFileException is neither an IOException nor an
            // UnauthorizedAccessException.
            return BoundedFile.ReadAll(path, LevelLimits.MaxFileBytes, FileShare.Read) ?? throw new LevelFileException(path, "does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(path, "cannot be read: " + e.Message, e);
        }
    }

    /// <summary>
    /// One block in the space of the layout being collected. Via is the chain of pieces it came
    /// through, outermost first, such as "Tower &gt; Wall", and null when the layout places the
    /// block itself.
    /// </summary>
    private sealed record BlockAt(Vector3 Pivot, Quaternion Rotation, string TemplateName, SourcePlace Place, string? Via)
    {
        public string Describe() => Via == null ? $"'{TemplateName}'" : $"'{TemplateName}' of the piece {Via}";
    }
}
