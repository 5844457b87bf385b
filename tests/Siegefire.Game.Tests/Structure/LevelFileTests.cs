/*
 * Checks that LevelContent turns JSON text into layout templates, and that it refuses bad text
 * with a LevelFileException that names the place and the reason. Most tests build the text with
 * Level, write pieces with WritePiece if they need them, and then call Load or Refused, which save
 * the text as level.json, load the pieces and then the level. The catalogue tests write their own
 * files and call LoadCatalogue instead. Folder and template library belong to one test instance,
 * so pieces defined by one test are not seen by another.
 */
using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Structure;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

/// <summary>Level, piece and catalogue files, read from a scratch folder.</summary>
public sealed class LevelFileTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time from sharing a folder, and Dispose
    /// deletes the folder with everything in it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "siegefire-levels-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Loaded pieces are added to this library, as the nesting test reads Post and Gate back from
    /// it, so it must not be shared between tests.
    /// </summary>
    private readonly TemplateLibrary library = StructureTemplates.CreateLibrary();

    /// <summary>
    /// Creates the scratch folder and the pieces folder within it in one call. Load reads pieces
    /// even for tests that write none.
    /// </summary>
    public LevelFileTests() => Directory.CreateDirectory(Path.Combine(folder, LevelContent.PiecesFolderName));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_level_becomes_a_layout_template_with_one_record_per_block_its_floor_and_its_sky()
    {
        // Rows of a front grid run from the top down. From pos (10, 0, 0), "sBs" fills y = 1 and
        // "#x#" fills y = 0, each over x = 10 to 12, which gives records 0 to 5; the single Wood
        // is record 6.
        var level = Load("""
            {
              "name": "Hut",
              "floorTexture": "grass",
              "skyColor": "#FF8000",
              "legend": { "B": "Planks" },
              "layout": [
                { "front": ["sBs", "#x#"], "pos": [10, 0, 0], "info": 3 },
                { "template": "Wood", "pos": [0, 0, 5], "rot": [0, 90, 0] }
              ]
            }
            """);

        var holder = level.Template.GetComponent<BlockPrefabOptimizer>()!;
        Assert.Equal("Hut", level.Template.Name);
        Assert.Same(Surfaces.Floors["grass"], holder.overrideFloorTexture);
        // The hex pair 80 is 128, hence 128 / 255 for green. With no alpha pair the colour is
        // opaque.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), holder.overrideSkyColor);
        Assert.Equal(
            ["Straw", "Planks", "Straw", "Stone", "ExplosiveCrate", "Stone", "Wood"],
            holder.templatePosRots.Select(r => r.template.Name));
        Assert.Equal(new Vector3(10, 1, 0), holder.templatePosRots[0].pos);
        // Record 4 is the second character of the lower row, the crate: x = 10 + 1, y = 0.
        Assert.Equal(new Vector3(11, 0, 0), holder.templatePosRots[4].pos);
        Assert.Same(library.Get("Wood"), holder.templatePosRots[6].template);
        // The info of a grid entry is copied to its blocks, and an entry without one gets 0.
        Assert.Equal(3, holder.templatePosRots[0].secondaryInfo);
        Assert.Equal(0, holder.templatePosRots[6].secondaryInfo);
        // The file gives degrees and the record holds a quaternion. A dot product close to 1 means
        // the same rotation without asking for equal floats.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), holder.templatePosRots[6].rot) > 0.9999f);
    }

    [Theory]
    [InlineData("{\n  \"name\": \"A\"\n  \"floorTexture\": \"grass\"\n}", 3, "syntax error")]
    [InlineData("{ \"name\": \"A\", ", 1, "syntax error")]
    [InlineData("", 1, "empty")]
    public void A_syntax_error_is_refused_with_its_line(string text, int line, string reason)
    {
        var error = Refused(text);

        Assert.Equal(line, error.Place.Line);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.StartsWith(Path.Combine(folder, "level.json"), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_template_is_refused_where_it_is_named()
    {
        var error = Refused(Level("""{ "template": "Stone" }, { "template": "Towr", "pos": [1, 0, 0] }"""));

        Assert.Equal("$.layout[1].template", error.Place.Path);
        Assert.Equal((6, 44), (error.Place.Line, error.Place.Column));
        Assert.Contains("unknown template 'Towr' (known: Straw, Wood, Planks, Hardwood, Stone, ExplosiveCrate)", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_template_in_a_legend_is_refused_at_the_block_that_uses_it()
    {
        // The legend entry alone raises no error here; the name is looked up when a grid character
        // uses it, so the place is the third character of the row and not the legend.
        var error = Refused(Level("""{ "legend": { "q": "Granite" }, "front": ["##q"] }"""));

        Assert.Equal("$.layout[0].front[0], character 3", error.Place.Path);
        Assert.Contains("unknown template 'Granite'", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_grid_symbol_outside_the_legend_is_refused_at_its_character()
    {
        var error = Refused(Level("""
            {
                  "layers": [["##", "#?"]] }
            """));

        Assert.Equal("$.layout[0].layers[0][1], character 2", error.Place.Path);
        Assert.Equal((7, 27), (error.Place.Line, error.Place.Column));
        Assert.Contains("the block symbol '?' is not in the legend", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_blocks_in_one_cell_are_refused_naming_both_places()
    {
        // The row "www" fills x = 0 to 2, so its third character already holds (2, 0, 0) when the
        // Stone arrives. The later block is reported, and the reason quotes the earlier one.
        var error = Refused(Level("""
            { "front": ["www"] },
            { "template": "Stone", "pos": [2, 0, 0] }
            """));

        Assert.Equal("$.layout[1].template", error.Place.Path);
        Assert.Contains("two blocks in one cell (2, 0, 0): 'Stone' and 'Wood' at", error.Reason, StringComparison.Ordinal);
        Assert.Contains("$.layout[0].front[0], character 3", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_block_that_falls_into_a_cell_of_a_placed_piece_is_refused()
    {
        // Three rows from the top down make a post with Stone at y = 0 and Hardwood at y = 1 and
        // 2.
        WritePiece("post.json", """{ "piece": "Post", "layout": [ { "front": ["h", "h", "#"] } ] }""");

        // The post's blocks lie on its own y axis, so the quarter turn leaves them in cells (3, 0,
        // 0) to (3, 2, 0). The Straw meets the top one; the post at x = 5 is out of its way. The
        // check therefore has to look at the blocks inside a piece and not only at the piece's
        // position.
        var error = Refused(Level("""
            { "template": "Post", "pos": [3, 0, 0], "rot": [0, 90, 0] },
            { "template": "Post", "pos": [5, 0, 0] },
            { "template": "Straw", "pos": [3, 2, 0] }
            """));

        Assert.Equal("$.layout[2].template", error.Place.Path);
        Assert.Contains("two blocks in one cell (3, 2, 0): 'Straw' and 'Hardwood' of the piece Post at", error.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each settings text ends with a comma because it is spliced in just before the "layout" key.
    /// Without it the file would fail as a syntax error and not for the reason under test.
    /// </summary>
    [Theory]
    [InlineData("\"skyColor\": \"#FFFFFF\",", "the floor texture is missing")]
    [InlineData("\"floorTexture\": \"lava\", \"skyColor\": \"#FFFFFF\",", "there is no floor texture named 'lava' (known: cobblestone, dirt, grass, meadow, sand, snow)")]
    [InlineData("\"floorTexture\": 3, \"skyColor\": \"#FFFFFF\",", "the floor texture must be a texture name, not the number 3")]
    [InlineData("\"floorTexture\": \"grass\", \"skyColor\": \"#FFFFFF\", \"texturePack\": \"mars\",", "there is no texture pack named 'mars' (known: desert, meadow, night, winter)")]
    [InlineData("\"floorTexture\": \"grass\", \"skyColor\": \"#FFFFFF\", \"texturePack\": \"\",", "the texture pack must be a pack name, not")]
    [InlineData("\"floorTexture\": \"grass\",", "the sky colour is missing")]
    [InlineData("\"floorTexture\": \"grass\", \"skyColor\": \"blue\",", "a colour is written \"#RRGGBB\" or \"#RRGGBBAA\"")]
    [InlineData("\"floorTexture\": \"grass\", \"skyColor\": \"#FFFFFF\", \"flor\": 1,", "unknown key \"flor\"")]
    [InlineData("\"floorTexture\": \"grass\", \"skyColor\": \"#FFFFFF\", \"anchors\": [{}],", "the \"pos\" is missing: add \"pos\": [x, y, z], the position [x, y, z] where the player stands")]
    public void Level_settings_are_checked(string settings, string reason)
    {
        // The layout is empty, so only the settings can be at fault.
        var error = Refused($$"""{ "name": "A", {{settings}} "layout": [] }""");

        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one rule of a placement: one kind of content, a full position, a depth of at
    /// least 1, depth only on grids, layers as lists of rows, and legend keys of one character.
    /// </summary>
    [Theory]
    [InlineData("""{ "template": "Stone", "front": ["#"] }""", "exactly one of")]
    [InlineData("""{ "template": "Stone", "pos": [1, 2] }""", "three numbers")]
    [InlineData("""{ "front": ["#"], "depth": 0 }""", "the depth must be 1 or more")]
    [InlineData("""{ "template": "Stone", "depth": 2 }""", "belong to block grids")]
    [InlineData("""{ "layers": ["##"] }""", "expected a layer")]
    [InlineData("""{ "front": ["#"], "legend": { "..": "Wood" } }""", "a legend key must be one character")]
    public void Placements_are_checked(string placement, string reason)
    {
        var error = Refused(Level(placement));

        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
        // Only the start of the path is fixed, because the error may point at the placement itself
        // or at a key inside it.
        Assert.StartsWith("$.layout[0]", error.Place.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void Pieces_nest_inside_pieces_and_levels_place_them_by_name()
    {
        WritePiece("post.json", """{ "piece": "Post", "layout": [ { "front": ["h", "#"] } ] }""");
        // The gate names a piece whose file sorts after its own, so loading must not depend on the
        // order of file names. Its planks lie at y = 2, right on top of the two-block posts.
        WritePiece("gate.json", """{ "piece": "Gate", "layout": [ { "template": "Post" }, { "template": "Post", "pos": [2, 0, 0] }, { "front": ["ppp"], "pos": [0, 2, 0] } ] }""");

        var level = Load(Level("""{ "template": "Gate", "pos": [-1, 0, 0] }"""));

        // The level keeps one record for the whole gate. Nested pieces stay references to shared
        // templates and are not flattened into blocks, which the list of the gate's own records
        // confirms with two Posts.
        var record = Assert.Single(level.Template.GetComponent<BlockPrefabOptimizer>()!.templatePosRots);
        Assert.Same(library.Get("Gate"), record.template);
        Assert.Equal(TemplateKind.Layout, library.KindOf("Gate"));
        var gate = library.Get("Gate").GetComponent<BlockPrefabOptimizer>()!;
        Assert.Equal(["Post", "Post", "Planks", "Planks", "Planks"], gate.templatePosRots.Select(r => r.template.Name));
    }

    [Fact]
    public void A_piece_that_contains_itself_is_refused_with_the_cycle()
    {
        WritePiece("a.json", """{ "piece": "A", "layout": [ { "template": "B" } ] }""");
        WritePiece("b.json", """{ "piece": "B", "layout": [ { "template": "A" } ] }""");

        // Loading the pieces is enough to find the cycle; no level has to use them. The chain in
        // the message ends with the name it began with.
        var content = new LevelContent(library, Surfaces.Floors);
        var error = Assert.Throws<LevelFileException>(() => content.LoadPieces(folder));

        Assert.Contains("contains itself (A -> B -> A)", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_pieces_of_one_name_are_refused()
    {
        WritePiece("a.json", """{ "piece": "Tower", "layout": [] }""");
        WritePiece("b.json", """{ "piece": "Tower", "layout": [] }""");

        var error = Assert.Throws<LevelFileException>(() => new LevelContent(library, Surfaces.Floors).LoadPieces(folder));

        // The second definition is the one refused, and its reason points back to the first.
        Assert.EndsWith("b.json", error.Place.File, StringComparison.Ordinal);
        Assert.Contains("a piece named 'Tower' is already defined at", error.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// The index counts from zero, so with two levels 2 is already too high. A missing key is taken
    /// as 10, and the path is then the root "$", as there is no key to point at.
    /// </summary>
    [Theory]
    [InlineData("""{ "levels": ["one.json", "two.json"], "minRepeatedLevelIndex": 2 }""", "$.minRepeatedLevelIndex", "minRepeatedLevelIndex is 2 but must be at least 0 and below the number of levels (2)")]
    [InlineData("""{ "levels": ["one.json", "two.json"] }""", "$", "minRepeatedLevelIndex is 10")]
    [InlineData("""{ "levels": ["one.json", "three.json"], "minRepeatedLevelIndex": 0 }""", "$.levels[1]", "the level file 'three.json' does not exist")]
    [InlineData("""{ "levels": [] , "minRepeatedLevelIndex": 0 }""", "$.minRepeatedLevelIndex", "holds no levels")]
    public void A_catalogue_that_cannot_be_played_is_refused(string catalogue, string path, string reason)
    {
        // Both level files are valid, so a refusal can only come from the catalogue. No three.json
        // is written, which one of the rows relies on.
        File.WriteAllText(Path.Combine(folder, "one.json"), Level("""{ "template": "Stone" }"""));
        File.WriteAllText(Path.Combine(folder, "two.json"), Level("""{ "template": "Wood" }"""));
        File.WriteAllText(Path.Combine(folder, LevelContent.CatalogueFileName), catalogue);

        var error = Assert.Throws<LevelFileException>(() => new LevelContent(library, Surfaces.Floors).LoadCatalogue(folder));

        Assert.EndsWith(LevelContent.CatalogueFileName, error.Place.File, StringComparison.Ordinal);
        Assert.Equal(path, error.Place.Path);
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_catalogue_lists_its_levels_in_play_order()
    {
        // Level names each level "A". The quotes are part of the search text, so only that whole
        // value is replaced and the two levels can be told apart.
        File.WriteAllText(Path.Combine(folder, "one.json"), Level("""{ "template": "Stone" }""").Replace("\"A\"", "\"One\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(folder, "two.json"), Level("""{ "template": "Wood" }""").Replace("\"A\"", "\"Two\"", StringComparison.Ordinal));
        // The list runs against the order of the file names, so a catalogue sorted by file would
        // fail. Index 1 is the highest allowed with two levels.
        File.WriteAllText(Path.Combine(folder, LevelContent.CatalogueFileName), """{ "levels": ["two.json", "one.json"], "minRepeatedLevelIndex": 1 }""");

        var catalogue = new LevelContent(library, Surfaces.Floors).LoadCatalogue(folder);

        Assert.Equal(["Two", "One"], catalogue.Levels.Select(l => l.Template.Name));
        Assert.Equal(1, catalogue.MinRepeatedLevelIndex);
    }

    private static string Level(string placements) => $$"""
        {
          "name": "A",
          "floorTexture": "grass",
          "skyColor": "#87CEEB",
          "layout": [
            {{placements}}
          ]
        }
        """;

    /// <summary>
    /// Call this before Load or LoadPieces, which read the folder as it is at that moment.
    /// </summary>
    private void WritePiece(string name, string text) => File.WriteAllText(Path.Combine(folder, LevelContent.PiecesFolderName, name), text);

    /// <summary>
    /// Pieces are loaded before the level so that its placements can name them. Both calls go
    /// through one LevelContent, which fills the test's own library.
    /// </summary>
    private LoadedLevel Load(string text)
    {
        string path = Path.Combine(folder, "level.json");
        File.WriteAllText(path, text);
        var content = new LevelContent(library, Surfaces.Floors);
        content.LoadPieces(folder);
        return content.LoadLevel(path);
    }

    /// <summary>
    /// Assert.Throws accepts exactly this exception type, so another exception escaping from the
    /// loader fails the test. An error in a piece file would be caught here too, which is why tests
    /// also check the place or reason.
    /// </summary>
    private LevelFileException Refused(string text) => Assert.Throws<LevelFileException>(() => Load(text));
}
