/*
 * Damages copies of the shipped level and piece files and checks how LevelContent reacts to each.
 * For each case the test picks a file, passes its bytes through Mutate, lays out a private folder
 * with PrepareFolder and runs Load on a worker task against a time limit. Load hands back an
 * exception as a value, and the loop sorts it into loaded, refused or failed. A single seeded
 * Random makes all the choices, so the order of its draws decides what each case contains. Dispose
 * removes the temporary folders.
 */
using System.Diagnostics;
using System.Text;
using Siegefire.Content.Art;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Structure;
using Xunit.Abstractions;

namespace Siegefire.Game.Tests.Content;

/// <summary>
/// The shipped level and piece files, damaged a few hundred ways from a fixed seed: every
/// damaged file is either loaded or refused with its line and column, within a time limit,
/// and nothing else escapes.
/// </summary>
public sealed class LevelFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Adding, removing or reordering a draw from the generator changes the cases that follow, so a
    /// case number from a failure is only good for the same code and the same shipped files.
    /// </summary>
    private const int Seed = 16_2026;
    private const int Cases = 400;
    /// <summary>
    /// Covers one whole case, pieces and level together, including any wait for a pool thread.
    /// </summary>
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(3);

    /// <summary>What players type by mistake or on purpose in place of a number.</summary>
    private static readonly string[] OddNumbers =
        ["1e39", "-1e39", "1e400", "99999999999", "2000000000", "-2147483649", "0.5", "-0", "1e-320", "100.0001", "360.5", "NaN", "\"3\"", "[]"];

    /// <summary>Bytes that are not text, a lone surrogate escape, and characters that change the meaning.</summary>
    private static readonly byte[][] OddBytes =
        [[0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], "\\uD800"u8.ToArray(), "\\uDFFF\\uD800"u8.ToArray(), [0], "\""u8.ToArray(), "{"u8.ToArray(), "]"u8.ToArray(), ","u8.ToArray(), "//"u8.ToArray(), "/*"u8.ToArray()];

    /// <summary>
    /// The random part keeps test runs on the same machine out of each other's folders.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "siegefire-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing when the test stops before its first case, and Delete would then
        // throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Every_mutation_of_a_shipped_file_is_loaded_or_refused_with_its_place()
    {
        string shipped = LevelContent.DefaultFolder;
        // Only files whose name starts with a digit count as levels. GetFiles promises no order,
        // so the sort is what lets the same random index mean the same file on each machine.
        string[] levels = Directory.GetFiles(shipped, "*.json").Where(f => char.IsAsciiDigit(Path.GetFileName(f)[0])).Order(StringComparer.Ordinal).ToArray();
        string[] pieces = Directory.GetFiles(Path.Combine(shipped, LevelContent.PiecesFolderName), "*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(levels);
        Assert.NotEmpty(pieces);

        var random = new Random(Seed);
        int loaded = 0, refused = 0;
        double slowest = 0;
        var failures = new List<string>();
        for (int n = 0; n < Cases; n++)
        {
            // About one case in four damages a piece; the rest damage a level.
            bool isPiece = random.Next(4) == 0;
            string original = isPiece ? pieces[random.Next(pieces.Length)] : levels[random.Next(levels.Length)];
            byte[] bytes = Mutate(File.ReadAllBytes(original), random);
            string caseFolder = PrepareFolder(n, shipped, original, isPiece, bytes);

            var watch = Stopwatch.StartNew();
            // A piece case passes null for the level, so it ends after LoadPieces.
            var run = Task.Run(() => Load(caseFolder, isPiece ? null : Path.Combine(caseFolder, Path.GetFileName(original))));
            // WhenAny stops the waiting, not the load. An overrun load runs on while the loop
            // continues, and the separate case folders keep it away from the next case's files.
            bool finished = await Task.WhenAny(run, Task.Delay(TimeLimit)) == run;
            slowest = Math.Max(slowest, watch.Elapsed.TotalSeconds);
            string what = $"case {n} ({Path.GetFileName(original)})";
            if (!finished)
            {
                failures.Add($"{what}: took longer than {TimeLimit.TotalSeconds} s");
                // Skips the await below, which would otherwise wait for the overrun load after
                // all.
                continue;
            }

            switch (await run)
            {
                case null:
                    loaded++;
                    break;
                // A refusal counts only with a line and column from 1 up and a reason. A
                // LevelFileException lacking any of these falls through to the last arm and is a
                // failure, so this arm must stay above it.
                case LevelFileException refusal when refusal.Place.Line >= 1 && refusal.Place.Column >= 1 && refusal.Reason.Length > 0:
                    refused++;
                    break;
                case var other:
                    failures.Add($"{what}: {other.GetType().Name}: {other.Message}");
                    break;
            }
        }

        output.WriteLine($"{Cases} mutated files: {loaded} loaded, {refused} refused, slowest {slowest * 1000:0} ms");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // At 400 cases at least 201 must be refused, which keeps the test from passing on damage
        // that hardly matters.
        Assert.True(refused > Cases / 2, $"only {refused} of {Cases} mutations were refused: the mutations are too mild");
    }

    /// <summary>A copy of the shipped folder with the one file replaced, so pieces and levels meet the damage as they would in play.</summary>
    private string PrepareFolder(int n, string shipped, string original, bool isPiece, byte[] bytes)
    {
        // Only the pieces are copied. A level case adds its one damaged level, and a piece case
        // has no level file at all.
        string caseFolder = Path.Combine(folder, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string pieceFolder = Path.Combine(caseFolder, LevelContent.PiecesFolderName);
        Directory.CreateDirectory(pieceFolder);
        foreach (string piece in Directory.GetFiles(Path.Combine(shipped, LevelContent.PiecesFolderName), "*.json"))
        {
            File.Copy(piece, Path.Combine(pieceFolder, Path.GetFileName(piece)));
        }

        // Must follow the copying: it overwrites the intact copy of a damaged piece, whereas
        // File.Copy would throw on a file already there.
        File.WriteAllBytes(Path.Combine(isPiece ? pieceFolder : caseFolder, Path.GetFileName(original)), bytes);
        return caseFolder;
    }

    /// <summary>Loads the pieces and the level; answers what escaped, or null when it loaded.</summary>
    private static Exception? Load(string caseFolder, string? level)
    {
        try
        {
            // Built anew for each case, so pieces from one case cannot reach the next. It sits
            // inside the try, so a failure in building it is reported like any other.
            var content = new LevelContent(StructureTemplates.CreateLibrary(), Surfaces.Floors);
            content.LoadPieces(caseFolder);
            if (level != null)
            {
                content.LoadLevel(level);
            }

            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        // One to three edits, each working on the result of the one before.
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            // Drawn from the present length, so it is a valid index as long as the list is not
            // empty.
            int at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 40), bytes.Count - at));
                    break;
                case 2:
                    // Takes up to 199 bytes, fewer near the end, and repeats them 1 to 49 times:
                    // at most 199 * 49 = 9751 bytes more per edit.
                    int length = Math.Min(random.Next(1, 200), bytes.Count - at);
                    var copy = bytes.GetRange(at, length);
                    for (int r = random.Next(1, 50); r > 0; r--)
                    {
                        bytes.InsertRange(at, copy);
                    }

                    break;
                case 3:
                    bytes.InsertRange(at, OddBytes[random.Next(OddBytes.Length)]);
                    break;
                case 4:
                    ReplaceNumber(bytes, at, OddNumbers[random.Next(OddNumbers.Length)]);
                    break;
                case 5:
                    // A row or a depth blown up: what a copy-paste accident or an attack would do.
                    ReplaceNumber(bytes, at, random.Next(2) == 0 ? "1000000" : random.Next(1, 500).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    // Cuts the file off at this point; position 0 leaves it empty.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }

            if (bytes.Count == 0)
            {
                // With no bytes left, a further edit would index into an empty list and throw.
                break;
            }
        }

        return [.. bytes];
    }

    /// <summary>Replaces the first number at or after <paramref name="at"/> by <paramref name="text"/>.</summary>
    private static void ReplaceNumber(List<byte> bytes, int at, string text)
    {
        // Any digit or minus sign will do, even inside a string. If the position falls within a
        // number, only its tail goes: "120" hit at the 2 with "0.5" becomes "10.5".
        int start = bytes.FindIndex(at, b => b is >= (byte)'0' and <= (byte)'9' or (byte)'-');
        if (start < 0)
        {
            // No number from here to the end, so this edit changes nothing.
            return;
        }

        int end = start + 1;
        // A plus sign or a capital E ends the run, so replacing the number in "1E5" leaves "E5"
        // behind the new text.
        while (end < bytes.Count && bytes[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'e' or (byte)'-')
        {
            end++;
        }

        bytes.RemoveRange(start, end - start);
        bytes.InsertRange(start, Encoding.UTF8.GetBytes(text));
    }
}
