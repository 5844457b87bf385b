/*
 * Turns the JSON of a level or piece file into a LayoutDefinition and stops at the first thing
 * that is wrong, with a LevelFileException naming the place. ReadLevel and ReadPiece both go
 * through ParseObject, which parses and checks the top-level keys, and ReadPlacements, which
 * expands block grids into single placements; a level then adds its hostages and anchors. Size
 * limits are checked before grids are expanded, and each block keeps the place of its own
 * character. The reader holds no state between calls: running totals and legends are passed along
 * as arguments.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Siegefire.Engine.Core;
using Siegefire.Game.Structure;

namespace Siegefire.Content.LevelFormat;

/// <summary>
/// Reads level and piece files into layout definitions, checking their shape: known keys,
/// value types, vectors, colours and grid symbols. Template names are checked later, when
/// the layouts are resolved against the template library.
/// </summary>
public static class LayoutFileReader
{
    /// <summary>
    /// CheckKeys refuses whatever these lists lack, so a misspelt key is reported instead of being
    /// ignored. A new key must be added here as well as read below.
    /// </summary>
    private static readonly string[] LevelKeys = ["name", "floorTexture", "skyColor", "texturePack", "legend", "layout", "anchors", "hostages"];
    private static readonly string[] AnchorKeys = ["pos", "rot", "enemies", "hostages", "bubbles"];
    /// <summary>
    /// Enemies have no name and hostages no shield or attacks; the readers fill those fields with
    /// null and false.
    /// </summary>
    private static readonly string[] EnemyKeys = ["kind", "pos", "facing", "shield", "attacks"];
    private static readonly string[] HostageKeys = ["name", "kind", "pos", "facing"];

    /// <summary>Humans face the player's side (-z) unless the file says otherwise.</summary>
    public const float DefaultFacing = 180f;

    /// <summary>An anchor shows at most this many bubbles.</summary>
    public const int MaxAnchorBubbles = 2;
    private static readonly string[] PieceKeys = ["piece", "legend", "layout"];
    /// <summary>
    /// The keys of all placement forms together; ReadPlacement checks which of them may be
    /// combined.
    /// </summary>
    private static readonly string[] PlacementKeys = ["template", "layers", "front", "depth", "legend", "pos", "rot", "info"];

    /// <summary>
    /// The parser works on bytes, so text is encoded first and takes the same path; places then
    /// refer to the encoded text.
    /// </summary>
    public static LayoutDefinition ReadLevel(string file, string text) => ReadLevel(file, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Name, floor texture and sky colour are required, the texture pack is optional and stays null
    /// when absent. The order of the steps decides which complaint comes first when a file has
    /// several mistakes.
    /// </summary>
    public static LayoutDefinition ReadLevel(string file, byte[] utf8)
    {
        var root = ParseObject(file, utf8, LevelKeys);
        var name = RequiredString(root, "name");
        var floor = root.Member("floorTexture") ?? throw new LevelFileException(root.Place, "the floor texture is missing: add \"floorTexture\": \"<texture name>\"");
        if (floor.Kind != JsonKind.String || floor.Text.Length == 0)
        {
            throw new LevelFileException(floor.Place, $"the floor texture must be a texture name, not {floor.Describe()}");
        }

        var sky = root.Member("skyColor") ?? throw new LevelFileException(root.Place, "the sky colour is missing: add \"skyColor\": \"#RRGGBB\"");
        var pack = root.Member("texturePack");
        // Leaving the key out is how a level asks for no pack; an empty text or a written null is
        // refused.
        if (pack != null && (pack.Kind != JsonKind.String || pack.Text.Length == 0))
        {
            throw new LevelFileException(pack.Place, $"the texture pack must be a pack name, not {pack.Describe()}");
        }

        var level = new LayoutDefinition
        {
            Name = name.Text,
            File = file,
            NamePlace = name.Place,
            IsLevel = true,
            FloorTexture = floor.Text,
            FloorTexturePlace = floor.Place,
            SkyColor = ReadColor(sky),
            TexturePack = pack?.Text,
            TexturePackPlace = pack?.Place,
        };
        ReadPlacements(root, level);
        // One count runs through both calls, so hostages and enemies share a single limit. Two
        // separate counts would let a level hold twice as many humans.
        int humans = 0;
        ReadHostages(root.Member("hostages"), level.Hostages, ref humans);
        ReadAnchors(root.Member("anchors"), level.Anchors, ref humans);
        return level;
    }

    public static LayoutDefinition ReadPiece(string file, string text) => ReadPiece(file, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A piece keeps IsLevel false and has no floor, sky, anchors or hostages.
    /// </summary>
    public static LayoutDefinition ReadPiece(string file, byte[] utf8)
    {
        var root = JsonItem.Parse(file, utf8);
        // Looked for before the key check, which would only call these keys unknown; this way the
        // message can say why a piece cannot have them. A root that is not an object falls through
        // to ParseObject, which refuses it.
        if (root.Kind == JsonKind.Object && (root.Member("anchors") ?? root.Member("hostages")) is { } characters)
        {
            throw new LevelFileException(characters.Place, "anchors and hostages belong to a level, not to a piece: an anchor needs the level's player path as its parent, and a piece placed in a level would give it none");
        }

        root = ParseObject(file, utf8, PieceKeys);
        var name = RequiredString(root, "piece");
        var piece = new LayoutDefinition { Name = name.Text, File = file, NamePlace = name.Place };
        ReadPlacements(root, piece);
        return piece;
    }

    /// <summary>
    /// Shared entry of both file types: after it the callers may rely on an object root holding no
    /// keys but the allowed ones. Which keys are required is left to them.
    /// </summary>
    private static JsonItem ParseObject(string file, byte[] utf8, string[] keys)
    {
        var root = JsonItem.Parse(file, utf8);
        if (root.Kind != JsonKind.Object)
        {
            throw new LevelFileException(root.Place, $"the file must hold one object {{ ... }}, not {root.Describe()}");
        }

        CheckKeys(root, keys);
        return root;
    }

    private static void ReadPlacements(JsonItem root, LayoutDefinition layout)
    {
        // Legends stack in three levels: the built-in block symbols, the file's legend over them,
        // and a placement's own legend over both.
        var legend = ReadLegend(root.Member("legend"), DefaultLegend());
        // The list must be there but may be empty, which gives a layout without placements.
        var list = root.Member("layout") ?? throw new LevelFileException(root.Place, "the \"layout\" list of placements is missing");
        ExpectKind(list, JsonKind.Array, "a list of placements");
        foreach (var entry in list.Items)
        {
            ExpectKind(entry, JsonKind.Object, "a placement object");
            CheckKeys(entry, PlacementKeys);
            ReadPlacement(entry, legend, layout.Placements);
        }
    }

    /// <summary>
    /// Adds one placement for a named template, or one for each cell that a block grid expands to.
    /// Grid blocks all take the rotation and info of their entry and differ in name, position and
    /// place.
    /// </summary>
    private static void ReadPlacement(JsonItem entry, Dictionary<char, string> fileLegend, List<Placement> into)
    {
        var template = entry.Member("template");
        var layers = entry.Member("layers");
        var front = entry.Member("front");
        // Counting the forms catches both none and several: "layers" together with "front" gives 2
        // and is refused, as is an entry with only a "pos".
        int forms = (template != null ? 1 : 0) + (layers != null ? 1 : 0) + (front != null ? 1 : 0);
        if (forms != 1)
        {
            throw new LevelFileException(entry.Place, "a placement needs exactly one of \"template\" (a named template), \"layers\" or \"front\" (a block grid)");
        }

        // Each of these may be left out: the entry then stands at the holder's origin, unrotated,
        // with info 0.
        var position = ReadPosition(entry.Member("pos"), "position [x, y, z]");
        var rotation = EulerAngles.ToQuaternion(ReadAngles(entry.Member("rot")));
        int info = entry.Member("info") is { } infoItem ? ReadInt(infoItem, "a whole number") : 0;

        if (template != null)
        {
            // Both keys only matter when symbols are expanded, so here they would have no effect
            // and are refused.
            if (entry.Member("legend") != null || entry.Member("depth") != null)
            {
                throw new LevelFileException(entry.Place, "\"legend\" and \"depth\" belong to block grids, not to a named template");
            }

            if (template.Kind != JsonKind.String || template.Text.Length == 0)
            {
                throw new LevelFileException(template.Place, $"the template must be a template name, not {template.Describe()}");
            }

            // No reach check is needed here, because ReadPosition has already kept the position
            // within the limit.
            Add(into, new Placement(template.Text, position, rotation, info, template.Place));
            return;
        }

        // The entry's legend is a copy laid over the file's, so a symbol redefined here does not
        // leak into the next placement.
        var legend = ReadLegend(entry.Member("legend"), fileLegend);
        // With exactly one form present and the template handled above, "front" cannot be null
        // when "layers" is.
        List<(GridCell Cell, SourcePlace Place)> cells = layers != null ? ReadLayers(layers) : ReadFront(front!, entry.Member("depth"));
        foreach (var (cell, place) in cells)
        {
            // Symbols are case-sensitive: 'b' and 'B' are different legend entries.
            if (!legend.TryGetValue(cell.Symbol, out string? name))
            {
                throw new LevelFileException(place, $"the block symbol '{cell.Symbol}' is not in the legend (known: {DescribeLegend(legend)}; '.' or ' ' leave a cell empty)");
            }

            var pivot = BlockGrid.Place(cell.Cell, position, rotation);
            // The entry's position was in range, but a cell away from its origin can still end up
            // outside, so each block is checked after it has been moved and turned.
            CheckReach(pivot, place);
            Add(into, new Placement(name, pivot, rotation, info, place));
        }
    }

    /// <summary>
    /// Every placement goes through here, so the limit holds for the whole layout. CheckFilled
    /// looks at one grid at a time, and several grids that each pass can still be too many
    /// together. A list of exactly MaxPlacements is allowed.
    /// </summary>
    private static void Add(List<Placement> into, Placement placement)
    {
        if (into.Count >= LevelLimits.MaxPlacements)
        {
            throw new LevelFileException(placement.Place, $"a level or piece puts down at most {LevelLimits.MaxPlacements} templates and blocks");
        }

        into.Add(placement);
    }

    /// <summary>A grid cell moved by its placement must stay where positions may be.</summary>
    internal static void CheckReach(Vector3 position, SourcePlace place)
    {
        if (!IsInRange(position.X) || !IsInRange(position.Y) || !IsInRange(position.Z))
        {
            throw new LevelFileException(place, string.Create(CultureInfo.InvariantCulture,
                $"this puts a block at ({position.X:0.##}, {position.Y:0.##}, {position.Z:0.##}), farther than {LevelLimits.MaxCoordinate} blocks from the level's origin"));
        }
    }

    /// <summary>
    /// Both ends of the range are allowed. NaN fails the comparison and so counts as out of range.
    /// </summary>
    private static bool IsInRange(float value) => MathF.Abs(value) <= LevelLimits.MaxCoordinate;

    /// <summary>
    /// Checks the shape and size of the grid while collecting its rows, then expands it and pairs
    /// each cell with the place of its character.
    /// </summary>
    private static List<(GridCell, SourcePlace)> ReadLayers(JsonItem layers)
    {
        ExpectKind(layers, JsonKind.Array, "a list of layers, the bottom one first, each a list of row strings");
        CheckGridSize(layers, "layers");
        var grid = new List<IReadOnlyList<string>>();
        // Kept in step with grid, so that a cell's layer and row find the JSON string it came
        // from. Adding to one list without the other would make complaints point at the wrong row.
        var rowItems = new List<List<JsonItem>>();
        int filled = 0;
        foreach (var layer in layers.Items)
        {
            ExpectKind(layer, JsonKind.Array, "a layer: a list of row strings, the front row first");
            CheckGridSize(layer, "rows in a layer");
            var rows = new List<string>();
            foreach (var row in layer.Items)
            {
                filled += CheckRow(row);
                // The total runs over all layers and is tested after each row, so the complaint
                // points at the row that goes over the limit. The depth is 1 because each layer is
                // written out in full.
                CheckFilled(filled, 1, row);
                rows.Add(row.Text);
            }

            grid.Add(rows);
            rowItems.Add(layer.Items);
        }

        return [.. BlockGrid.ExpandLayers(grid).Select(cell => (cell, CharacterPlace(rowItems[cell.Layer][cell.Row], cell.Column)))];
    }

    /// <summary>
    /// One drawn view repeated over a depth, which is 1 when not given. Rows are listed from the
    /// top here, while layers are listed from the bottom.
    /// </summary>
    private static List<(GridCell, SourcePlace)> ReadFront(JsonItem front, JsonItem? depthItem)
    {
        ExpectKind(front, JsonKind.Array, "a front view: a list of row strings, the top row first");
        CheckGridSize(front, "rows");
        var rows = new List<string>();
        int filled = 0;
        foreach (var row in front.Items)
        {
            filled += CheckRow(row);
            rows.Add(row.Text);
        }

        int depth = depthItem is null ? 1 : ReadInt(depthItem, "a depth of 1 or more blocks");
        // The default of 1 passes this test, so a depth item exists whenever the complaint needs
        // its place.
        if (depth < 1 || depth > LevelLimits.MaxGridSize)
        {
            throw new LevelFileException(depthItem!.Place, $"the depth must be 1 or more blocks, at most {LevelLimits.MaxGridSize}, not {depth}");
        }

        // Each drawn block counts once per step of depth: 12 blocks at depth 5 make 60. The
        // complaint points at the depth if one is written, otherwise at the view itself.
        CheckFilled(filled, depth, depthItem ?? front);

        return [.. BlockGrid.ExpandFront(rows, depth).Select(cell => (cell, CharacterPlace(front.Items[cell.Row], cell.Column)))];
    }

    /// <summary>
    /// The item at index MaxGridSize is the first one too many, so the complaint points there and
    /// not at the start of the list.
    /// </summary>
    private static void CheckGridSize(JsonItem list, string what)
    {
        if (list.Items.Count > LevelLimits.MaxGridSize)
        {
            throw new LevelFileException(list.Items[LevelLimits.MaxGridSize].Place, $"a block grid has at most {LevelLimits.MaxGridSize} {what}, not {list.Items.Count}");
        }
    }

    /// <summary>Checks one row string and answers how many blocks it holds.</summary>
    private static int CheckRow(JsonItem row)
    {
        ExpectKind(row, JsonKind.String, "a row string");
        // Length and cell columns both count UTF-16 units, so a character outside the basic plane
        // takes two.
        if (row.Text.Length > LevelLimits.MaxGridSize)
        {
            throw new LevelFileException(row.Place, $"a row of a block grid is at most {LevelLimits.MaxGridSize} characters long, not {row.Text.Length}");
        }

        return row.Text.Count(static c => !BlockGrid.IsEmpty(c));
    }

    // Counted before the grid is expanded, so that a small file cannot ask for millions of blocks.
    private static void CheckFilled(int filled, int depth, JsonItem at)
    {
        // Multiplied as long, since an int product could wrap round to a small or negative number
        // and pass the test.
        if ((long)filled * depth > LevelLimits.MaxPlacements)
        {
            throw new LevelFileException(at.Place, $"this block grid holds {(long)filled * depth} blocks; a level or piece puts down at most {LevelLimits.MaxPlacements}");
        }
    }

    // The column of a character inside a row string: just after the opening quote (rows hold no escapes).
    private static SourcePlace CharacterPlace(JsonItem row, int column) =>
        row.Place with
        {
            Column = row.Place.Column + 1 + column,
            Path = string.Create(CultureInfo.InvariantCulture, $"{row.Place.Path}, character {column + 1}"),
        };

    /// <summary>
    /// Built anew on each call. ToDictionary throws on a repeated key, so two block kinds must not
    /// share a symbol.
    /// </summary>
    private static Dictionary<char, string> DefaultLegend() =>
        BlockKinds.All.ToDictionary(kind => kind.Symbol, kind => kind.TemplateName);

    /// <summary>
    /// Returns a copy of the inherited legend with the item's entries laid over it: existing
    /// symbols are replaced, new ones added. The inherited one is left as it was, which matters
    /// because the file's legend is used again for each placement.
    /// </summary>
    private static Dictionary<char, string> ReadLegend(JsonItem? item, Dictionary<char, string> inherited)
    {
        var legend = new Dictionary<char, string>(inherited);
        if (item is null)
        {
            return legend;
        }

        ExpectKind(item, JsonKind.Object, "a legend object such as { \"B\": \"Wood\" }");
        foreach (var (key, value) in item.Members)
        {
            // Empty-cell characters may not be given a meaning, since a row's block count skips
            // them. The key must be a single UTF-16 unit, so most emoji are refused.
            if (key.Length != 1 || BlockGrid.IsEmpty(key[0]))
            {
                throw new LevelFileException(value.Place, $"a legend key must be one character other than '.' and ' ', not \"{key}\"");
            }

            if (value.Kind != JsonKind.String || value.Text.Length == 0)
            {
                throw new LevelFileException(value.Place, $"the legend entry for '{key}' must be a template name, not {value.Describe()}");
            }

            legend[key[0]] = value.Text;
        }

        return legend;
    }

    private static string DescribeLegend(Dictionary<char, string> legend) =>
        string.Join(", ", legend.Select(pair => $"'{pair.Key}' {pair.Value}"));

    /// <summary>
    /// A level without the key has no hostages. The place of the kind is kept beside that of the
    /// whole entry, so that a later complaint about the kind can point at the word itself.
    /// </summary>
    private static void ReadHostages(JsonItem? list, List<HumanDefinition> into, ref int humans)
    {
        if (list is null)
        {
            return;
        }

        ExpectKind(list, JsonKind.Array, "a list of hostages, each { \"name\": ..., \"kind\": \"Hostage\", \"pos\": [x, y, z] }");
        foreach (var entry in list.Items)
        {
            // Counted as the list is read, so a list that is too long stops at the first entry
            // over the limit.
            CountHuman(ref humans, entry);
            ExpectKind(entry, JsonKind.Object, "a hostage object");
            CheckKeys(entry, HostageKeys);
            var name = RequiredString(entry, "name");
            var kind = RequiredString(entry, "kind");
            into.Add(new HumanDefinition(kind.Text, name.Text, RequiredVector(entry, "pos", "position [x, y, z] of the hostage's feet"), ReadFacing(entry), false, false, entry.Place, kind.Place));
        }
    }

    /// <summary>
    /// Keeps the anchors in file order, which is the play order. Only "pos" is required: a missing
    /// "rot" means no rotation, and a missing enemies, hostages or bubbles list is an empty one.
    /// </summary>
    private static void ReadAnchors(JsonItem? list, List<AnchorDefinition> into, ref int humans)
    {
        if (list is null)
        {
            return;
        }

        ExpectKind(list, JsonKind.Array, "a list of anchors, the player's path in play order");
        // Tested before the loop, so that a list that is too long is refused before its anchors
        // are read.
        if (list.Items.Count > LevelLimits.MaxAnchors)
        {
            throw new LevelFileException(list.Items[LevelLimits.MaxAnchors].Place, $"a level has at most {LevelLimits.MaxAnchors} anchors, not {list.Items.Count}");
        }

        foreach (var entry in list.Items)
        {
            ExpectKind(entry, JsonKind.Object, "an anchor object { \"pos\": [x, y, z], \"enemies\": [...] }");
            CheckKeys(entry, AnchorKeys);
            var position = RequiredVector(entry, "pos", "position [x, y, z] where the player stands");
            var rotation = EulerAngles.ToQuaternion(ReadAngles(entry.Member("rot")));

            var enemies = new List<HumanDefinition>();
            if (entry.Member("enemies") is { } enemyList)
            {
                ExpectKind(enemyList, JsonKind.Array, "a list of enemies, each { \"kind\": \"Enemy\", \"pos\": [x, y, z] }");
                foreach (var enemy in enemyList.Items)
                {
                    ExpectKind(enemy, JsonKind.Object, "an enemy object");
                    // Goes on from the count the hostages left, and runs on from anchor to anchor.
                    CountHuman(ref humans, enemy);
                    CheckKeys(enemy, EnemyKeys);
                    var kind = RequiredString(enemy, "kind");
                    enemies.Add(new HumanDefinition(kind.Text, null, RequiredVector(enemy, "pos", "position [x, y, z] of the enemy's feet"), ReadFacing(enemy),
                        ReadBool(enemy, "shield"), ReadBool(enemy, "attacks"), enemy.Place, kind.Place));
                }
            }

            var hostages = new List<HostageReference>();
            if (entry.Member("hostages") is { } hostageList)
            {
                ExpectKind(hostageList, JsonKind.Array, "a list of hostage names that clearing this anchor saves");
                foreach (var name in hostageList.Items)
                {
                    // Only the form of the name is checked here. It is stored with its place and
                    // not looked up among the level's hostages.
                    if (name.Kind != JsonKind.String || name.Text.Length == 0)
                    {
                        throw new LevelFileException(name.Place, $"expected the name of a hostage of the level's \"hostages\", not {name.Describe()}");
                    }

                    hostages.Add(new HostageReference(name.Text, name.Place));
                }
            }

            var bubbles = new List<Vector3>();
            if (entry.Member("bubbles") is { } bubbleList)
            {
                ExpectKind(bubbleList, JsonKind.Array, "a list of bubble positions [x, y, z]");
                if (bubbleList.Items.Count > MaxAnchorBubbles)
                {
                    throw new LevelFileException(bubbleList.Items[MaxAnchorBubbles].Place, $"an anchor shows at most {MaxAnchorBubbles} bubbles, not {bubbleList.Items.Count}");
                }

                bubbles.AddRange(bubbleList.Items.Select(item => ReadPosition(item, "bubble position [x, y, z]")));
            }

            into.Add(new AnchorDefinition(position, rotation, enemies, hostages, bubbles, entry.Place));
        }
    }

    /// <summary>
    /// Adds one before comparing, so exactly MaxHumans are allowed and the next entry is the one
    /// complained about.
    /// </summary>
    private static void CountHuman(ref int humans, JsonItem entry)
    {
        if (++humans > LevelLimits.MaxHumans)
        {
            throw new LevelFileException(entry.Place, $"a level has at most {LevelLimits.MaxHumans} enemies and hostages together");
        }
    }

    /// <summary>
    /// ReadPosition takes an absent item as the origin; here absence is refused first, so that a
    /// forgotten position does not put a human or the player at (0, 0, 0).
    /// </summary>
    private static Vector3 RequiredVector(JsonItem obj, string key, string what) =>
        ReadPosition(obj.Member(key) ?? throw new LevelFileException(obj.Place, $"the \"{key}\" is missing: add \"{key}\": [x, y, z], the {what}"), what);

    private static float ReadFacing(JsonItem obj)
    {
        var item = obj.Member("facing");
        // Only an absent key gets the default. A written 0 stays 0 and looks along +z, the
        // opposite way.
        if (item is null)
        {
            return DefaultFacing;
        }

        if (item.Kind != JsonKind.Number || !(Math.Abs(item.Number) <= LevelLimits.MaxAngle))
        {
            throw new LevelFileException(item.Place, $"\"facing\" is the heading in degrees about the vertical (0 looks along +z, within {LevelLimits.MaxAngle} of 0), not {item.Describe()}");
        }

        return (float)item.Number;
    }

    /// <summary>
    /// An absent key means false. Nothing is converted: 1 and "true" are refused.
    /// </summary>
    private static bool ReadBool(JsonItem obj, string key)
    {
        var item = obj.Member(key);
        if (item is null)
        {
            return false;
        }

        if (item.Kind != JsonKind.Boolean)
        {
            throw new LevelFileException(item.Place, $"\"{key}\" must be true or false, not {item.Describe()}");
        }

        return item.Boolean;
    }

    /// <summary>
    /// Each pair of digits becomes a channel from 0 to 1. "#FF8000" gives 255/255 = 1, 128/255 =
    /// about 0.502 and 0, and alpha is 1 because only the nine-character form carries one.
    /// </summary>
    private static Vector4 ReadColor(JsonItem item)
    {
        // Any other kind becomes an empty text, which fails the length test and gets the same
        // complaint as a badly written colour.
        string text = item.Kind == JsonKind.String ? item.Text : "";
        bool hex = text.Length is 7 or 9 && text[0] == '#' && text.Skip(1).All(char.IsAsciiHexDigit);
        if (!hex)
        {
            throw new LevelFileException(item.Place, $"a colour is written \"#RRGGBB\" or \"#RRGGBBAA\" in hexadecimal, not {item.Describe()}");
        }

        // Channel n starts at character 1 + 2n, after the '#'. The digits were checked above, so
        // the parse cannot fail.
        float Channel(int index) => int.Parse(text.AsSpan(1 + (2 * index), 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Vector4(Channel(0), Channel(1), Channel(2), text.Length == 9 ? Channel(3) : 1f);
    }

    /// <summary>
    /// An absent item gives the origin; use RequiredVector where the position must be written.
    /// </summary>
    private static Vector3 ReadPosition(JsonItem? item, string what) =>
        ReadVector(item, what, LevelLimits.MaxCoordinate, "blocks from the level's origin");

    private static Vector3 ReadAngles(JsonItem? item) =>
        ReadVector(item, "rotation [x, y, z] in degrees", LevelLimits.MaxAngle, "degrees");

    // Each number is checked where it is written, so a position of 1e39 is refused at its line.
    private static Vector3 ReadVector(JsonItem? item, string what, float limit, string unit)
    {
        // Only an absent key gives zero. A written null is an item of its own and is refused
        // below.
        if (item is null)
        {
            return Vector3.Zero;
        }

        if (item.Kind != JsonKind.Array || item.Items.Count != 3 || item.Items.Any(i => i.Kind != JsonKind.Number))
        {
            throw new LevelFileException(item.Place, $"expected a {what} of three numbers, not {item.Describe()}");
        }

        foreach (var number in item.Items)
        {
            // Compared as double, before the narrowing to float. The negated form would also
            // refuse NaN, which a plain "greater than" lets through.
            if (!(Math.Abs(number.Number) <= limit))
            {
                throw new LevelFileException(number.Place, string.Create(CultureInfo.InvariantCulture,
                    $"{number.Number} is out of range: each number of a {what} lies within {limit} {unit}"));
            }
        }

        return new Vector3((float)item.Items[0].Number, (float)item.Items[1].Number, (float)item.Items[2].Number);
    }

    /// <summary>
    /// JSON has one number type, so the value arrives as a double: 3 and 3.0 both pass, 3.5 does
    /// not. The int range is tested before the cast, because casting a larger value such as 1e10
    /// would give a meaningless number.
    /// </summary>
    private static int ReadInt(JsonItem item, string what)
    {
        if (item.Kind != JsonKind.Number || item.Number != Math.Floor(item.Number) || item.Number is < int.MinValue or > int.MaxValue)
        {
            throw new LevelFileException(item.Place, $"expected {what}, not {item.Describe()}");
        }

        return (int)item.Number;
    }

    /// <summary>
    /// Returns the item and not just its text, so that callers can keep the place too. A name of
    /// nothing but white space is refused, but trimming is only for that test: the text stays as
    /// written.
    /// </summary>
    private static JsonItem RequiredString(JsonItem obj, string key)
    {
        var item = obj.Member(key) ?? throw new LevelFileException(obj.Place, $"the \"{key}\" is missing");
        if (item.Kind != JsonKind.String || item.Text.Trim().Length == 0)
        {
            throw new LevelFileException(item.Place, $"\"{key}\" must be a name, not {item.Describe()}");
        }

        return item;
    }

    /// <summary>
    /// The expected form is worded by the caller, so the message can show what to write. Callers
    /// use Items, Members or Text only after this check, since those are empty on other kinds.
    /// </summary>
    private static void ExpectKind(JsonItem item, JsonKind kind, string what)
    {
        if (item.Kind != kind)
        {
            throw new LevelFileException(item.Place, $"expected {what}, not {item.Describe()}");
        }
    }

    /// <summary>
    /// Goes through the members in file order and reports the first unknown one, listing the
    /// allowed keys. It does not look for missing keys; the code that reads each key does that.
    /// </summary>
    private static void CheckKeys(JsonItem obj, string[] allowed)
    {
        foreach (var (key, value) in obj.Members)
        {
            if (Array.IndexOf(allowed, key) < 0)
            {
                throw new LevelFileException(value.Place, $"unknown key \"{key}\" (allowed here: {string.Join(", ", allowed)})");
            }
        }
    }
}
