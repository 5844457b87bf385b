/*
 * Feeds broken or oversized level files, pieces and catalogues to LevelContent and checks that
 * each is refused with a LevelFileException giving the right place and reason. Most tests build
 * text with Level, whose fixed layout makes the expected line numbers predictable, and pass it to
 * RefusedWithinTheLimit. That helper writes level.json to the test's own folder, loads the pieces
 * first and then the level, and fails if this takes too long. Reading time on very long lines is
 * judged by comparing two files of equal content.
 */
using System.Diagnostics;
using System.Text;
using Siegefire.Content.Art;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Structure;

namespace Siegefire.Game.Tests.Structure;

/// <summary>
/// Level files written to hurt: broken text, files too big for memory, numbers out of range.
/// Each is refused with the file, the line, the column and the reason, quickly.
/// </summary>
public sealed class HostileLevelFileTests : IDisposable
{
    /// <summary>Generous for a loaded test machine; a good file loads in milliseconds.</summary>
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(3);

    /// <summary>Only a reader that never ends fails this; how the time grows is checked by ratios.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each its own
    /// folder and parallel runs do not collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "siegefire-hostile-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the inner pieces folder creates the outer one too, which the tests need before they
    /// write any file.
    /// </summary>
    public HostileLevelFileTests() => Directory.CreateDirectory(Path.Combine(folder, LevelContent.PiecesFolderName));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string, int, string> RefusedTexts => new()
    {
        // Numbers out of range are refused where they are written, on their own line.
        { "enemy far up", Level("""{ "template": "Stone" }""", anchors: "[{ \"pos\": [0, 0, -10], \"enemies\": [{ \"kind\": \"Enemy\",\n \"pos\": [0, 99999999999, 0] }] }]"), 9, "out of range" },
        { "hostage at 1e39", Level("""{ "template": "Stone" }""", hostages: "[{ \"name\": \"h\", \"kind\": \"Hostage\",\n \"pos\": [1e39, 0, 0] }]"), 9, "out of range" },
        { "block at 1e39", Level("{ \"template\": \"Stone\",\n \"pos\": [0, 1e39, 0] }"), 7, "out of range" },
        { "a number past double", Level("{ \"template\": \"Stone\",\n \"pos\": [0, 1e400, 0] }"), 7, "too large" },
        { "rotation too far", Level("{ \"template\": \"Stone\",\n \"rot\": [0, 1e30, 0] }"), 7, "out of range" },
        { "facing too far", Level("""{ "template": "Stone" }""", hostages: "[{ \"name\": \"h\", \"kind\": \"Hostage\", \"pos\": [1, 0, 0],\n \"facing\": -1e20 }]"), 9, "heading" },
        { "a grid far away", Level("{ \"pos\": [99, 0, 0],\n \"front\": [\"ss##ss\"] }"), 7, "farther than 100 blocks" },

        // Sizes are checked before anything is expanded.
        { "a huge depth", Level("{ \"front\": [\"#\"],\n \"depth\": 2000000000 }"), 7, "at most 200, not 2000000000" },
        { "too many blocks in a grid", Level("{ \"depth\": 100,\n \"front\": [" + string.Join(", ", Enumerable.Repeat("\"" + new string('#', 100) + "\"", 40)) + "] }"), 6, "400000 blocks" },
        { "a row too long", Level("{ \"front\":\n [\"" + new string('#', 201) + "\"] }"), 7, "at most 200 characters" },
        { "too many layers", Level("{ \"layers\": [\n" + string.Join(",\n", Enumerable.Repeat("[\"#\"]", 201)) + "] }"), 207, "at most 200 layers" },
        { "too many placements", Level(string.Join(",\n", Enumerable.Range(0, 4001).Select(i => $"{{ \"template\": \"Stone\", \"pos\": [{i % 100}, {i / 100}, 0] }}"))), 4006, "at most 4000" },
        { "too many humans", Level("""{ "template": "Stone" }""", hostages: "[" + string.Join(",\n", Enumerable.Range(0, 65).Select(i => $"{{ \"name\": \"h{i}\", \"kind\": \"Hostage\", \"pos\": [0, 0, 0] }}")) + "]"), 72, "at most 64" },
        { "too many anchors", Level("""{ "template": "Stone" }""", anchors: "[" + string.Join(",\n", Enumerable.Repeat("""{ "pos": [0, 0, -10] }""", 17)) + "]"), 24, "at most 16 anchors" },

        // Text that is not text.
        { "a lone surrogate escape", Level("""{ "template": "Stone" }""").Replace("\"A\"", "\"\\uD800\"", StringComparison.Ordinal), 2, "half a character" },
    };

    [Theory]
    [MemberData(nameof(RefusedTexts))]
    public void A_hostile_file_is_refused_at_its_line_with_the_reason(string name, string text, int line, string reason)
    {
        var error = RefusedWithinTheLimit(Encoding.UTF8.GetBytes(text));

        Assert.True(line == error.Place.Line, $"{name}: line {error.Place.Line}, expected {line}: {error.Message}");
        Assert.True(error.Place.Column >= 1, error.Message);
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
        Assert.EndsWith("level.json", error.Place.File, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_utf8_inside_a_string_is_refused_at_the_string()
    {
        byte[] good = Encoding.UTF8.GetBytes(Level("""{ "template": "Stone" }"""));
        int name = Encoding.UTF8.GetString(good).IndexOf("\"A\"", StringComparison.Ordinal) + 1;
        // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF never occurs in
        // UTF-8.
        byte[] bad = [.. good[..name], 0xC3, 0x28, 0xFF, .. good[(name + 1)..]];

        var error = RefusedWithinTheLimit(bad);

        Assert.Equal(2, error.Place.Line);
        Assert.True(error.Place.Column > 1);
    }

    [Fact]
    public void A_whole_level_on_one_line_is_read_in_linear_time()
    {
        // About a megabyte on one line: counting each column from the line's start would take seconds.
        byte[] whole = OneLineLevel(27000);
        // The upper bound matters as much as the lower: a file over the size limit would be
        // refused for its size before its placements were read.
        Assert.InRange(whole.Length, 900_000, LevelLimits.MaxFileBytes);

        var error = RefusedWithinTheLimit(whole, HangLimit);

        Assert.Equal(1, error.Place.Line);
        // The 4001st placement is the one refused. At roughly 36 bytes each, the 4000 before it
        // put the column near 146000.
        Assert.True(error.Place.Column > 100_000, error.Message);
        Assert.Contains("at most 4000", error.Reason, StringComparison.Ordinal);

        // Half of it on one line and the same placements one to a line: the work is the same, so a
        // reader that counts each column from the line's start shows as the one line taking many
        // times as long. The best of several runs of each, taken in turn, keeps a busy machine
        // from deciding.
        byte[] oneLine = OneLineLevel(13500);
        // The same placements with a line break after each comma, so the two files differ by only
        // one byte per placement.
        byte[] manyLines = OneLineLevel(13500, separator: ",\n");
        var (oneBest, manyBest) = (TimeSpan.MaxValue, TimeSpan.MaxValue);
        for (int run = 0; run < 4; run++)
        {
            oneBest = Min(oneBest, TimeToRefuse(oneLine));
            manyBest = Min(manyBest, TimeToRefuse(manyLines));
        }

        double times = oneBest / manyBest;
        Assert.True(times < 3, $"one line took {times:F1} times as long as many ({oneBest.TotalMilliseconds:F0} ms, {manyBest.TotalMilliseconds:F0} ms)");

        static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
    }

    [Fact]
    public void An_object_with_very_many_keys_is_refused_quickly()
    {
        // The keys differ, so none can be refused as a duplicate, and at about 650000 bytes the
        // file stays under the size limit. Comparing each key with all those before it would take
        // some 1.8 billion comparisons.
        string keys = string.Join(",", Enumerable.Range(0, 60000).Select(i => $"\"k{i}\":0"));
        var error = RefusedWithinTheLimit(Encoding.UTF8.GetBytes("{" + keys + "}"));

        Assert.Contains("unknown key", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_past_the_size_limit_is_refused_unread()
    {
        string padding = "// " + new string('x', 200) + "\n";
        // One padding line is 204 bytes. The division rounds down to 5140 lines, just under the
        // limit, and the added one brings the padding to 1048764 bytes. The level at the end is
        // valid, which leaves size as the only reason to refuse.
        string text = string.Concat(Enumerable.Repeat(padding, (LevelLimits.MaxFileBytes / padding.Length) + 1)) + Level("""{ "template": "Stone" }""");

        var error = RefusedWithinTheLimit(Encoding.UTF8.GetBytes(text));

        Assert.Contains("larger than the limit of 1048576 bytes", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_piece_that_multiplies_past_the_limit_is_refused_where_it_is_placed()
    {
        File.WriteAllText(Path.Combine(folder, LevelContent.PiecesFolderName, "slab.json"),
            "{ \"piece\": \"Slab\", \"layout\": [ { \"depth\": 10, \"front\": [\"" + new string('#', 50) + "\"] } ] }");
        // Each slab is 50 x 10 = 500 blocks from one placement, so nine entries, few in
        // themselves, stand for 4500 blocks.
        string placements = string.Join(",\n", Enumerable.Range(0, 9).Select(i => $"{{ \"template\": \"Slab\", \"pos\": [-25, {i}, 0] }}"));

        var error = RefusedWithinTheLimit(Encoding.UTF8.GetBytes(Level(placements)));

        Assert.Equal(13, error.Place.Line);
        Assert.Contains("the contents of its pieces counted", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_piece_that_reaches_out_of_range_is_refused_where_it_is_placed()
    {
        // The piece's 60 and the placement's 50 are each within 100; only their sum, 110, is out
        // of range.
        File.WriteAllText(Path.Combine(folder, LevelContent.PiecesFolderName, "row.json"),
            """{ "piece": "Row", "layout": [ { "pos": [60, 0, 0], "front": ["##"] } ] }""");

        var error = RefusedWithinTheLimit(Encoding.UTF8.GetBytes(Level("{ \"template\": \"Row\",\n \"pos\": [50, 0, 0] }")));

        Assert.Equal(6, error.Place.Line);
        Assert.Contains("farther than 100 blocks", error.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// One entry climbs out of the folder and the other is an absolute path. The expected reason
    /// concerns the form of the name, so neither file has to exist.
    /// </summary>
    [Theory]
    [InlineData("../elsewhere.json")]
    [InlineData("/etc/hostname")]
    public void A_catalogue_names_files_of_its_own_folder_only(string entry)
    {
        File.WriteAllText(Path.Combine(folder, LevelContent.CatalogueFileName), $$"""{ "levels": ["{{entry}}"], "minRepeatedLevelIndex": 0 }""");

        var error = Assert.Throws<LevelFileException>(() => NewContent().LoadCatalogue(folder));

        Assert.Contains("without a folder", error.Reason, StringComparison.Ordinal);
        Assert.Equal(1, error.Place.Line);
    }

    [Fact]
    public void A_catalogue_that_lists_one_level_endlessly_is_refused_before_building_any()
    {
        // The listed level is valid, so only the number of entries can cause the refusal.
        File.WriteAllText(Path.Combine(folder, "one.json"), Level("""{ "template": "Stone" }"""));
        string entries = string.Join(",\n", Enumerable.Repeat("\"one.json\"", 50_000));
        File.WriteAllText(Path.Combine(folder, LevelContent.CatalogueFileName), "{ \"minRepeatedLevelIndex\": 0, \"levels\": [\n" + entries + "] }");

        var error = WithinTheLimit(() => Assert.Throws<LevelFileException>(() => NewContent().LoadCatalogue(folder)));

        Assert.Equal(202, error.Place.Line);
        Assert.Contains("at most 200 levels", error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_device_that_never_ends_is_refused()
    {
        // Where the device does not exist, the test passes without checking anything.
        if (!File.Exists("/dev/zero"))
        {
            return;
        }

        // Reading to the end of this device would never finish, so a reader without a bound shows
        // up as a timeout.
        var error = WithinTheLimit(() => Assert.Throws<LevelFileException>(() => NewContent().LoadLevel("/dev/zero")));

        Assert.Contains("/dev/zero", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_named_pipe_is_refused_without_waiting_for_a_writer()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Opening a pipe for reading blocks until someone opens it for writing, and nobody does
        // here. The refusal therefore has to come before an ordinary open.
        string pipe = Path.Combine(folder, "pipe.json");
        using (var mkfifo = Process.Start("mkfifo", pipe))
        {
            mkfifo.WaitForExit();
        }

        var error = WithinTheLimit(() => Assert.Throws<LevelFileException>(() => NewContent().LoadLevel(pipe)));

        Assert.Contains("not a regular file", error.Message, StringComparison.Ordinal);
    }

    private static string Level(string placements, string? hostages = null, string? anchors = null) => $$"""
        {
          "name": "A",
          "floorTexture": "grass",
          "skyColor": "#87CEEB",
          "layout": [
            {{placements}}
          ]{{(hostages == null ? "" : ",\n  \"hostages\": " + hostages)}}{{(anchors == null ? "" : ",\n  \"anchors\": " + anchors)}}
        }
        """;

    /// <summary>
    /// A fresh instance each time, so pieces loaded for one measurement or check do not carry over
    /// to the next.
    /// </summary>
    private LevelContent NewContent() => new(StructureTemplates.CreateLibrary(), Surfaces.Floors);

    /// <summary>A level whose placements all stand on its one line, unless the separator breaks lines.</summary>
    private static byte[] OneLineLevel(int placements, string separator = ",")
    {
        // The index is spread over three coordinates so that no two placements share a cell: 12345
        // becomes [45, 23, 1].
        var layout = Enumerable.Range(0, placements).Select(i => $"{{\"template\":\"Stone\",\"pos\":[{i % 100},{i / 100 % 100},{i / 10000}]}}");
        return Encoding.UTF8.GetBytes("{\"name\":\"A\",\"floorTexture\":\"grass\",\"skyColor\":\"#87CEEB\",\"layout\":[" + string.Join(separator, layout) + "]}");
    }

    private TimeSpan TimeToRefuse(byte[] bytes)
    {
        string path = Path.Combine(folder, "level.json");
        File.WriteAllBytes(path, bytes);
        var content = NewContent();
        content.LoadPieces(folder);
        // Collecting now keeps garbage from earlier runs from being charged to this one. Writing
        // the file and loading the pieces are also done before the clock starts.
        GC.Collect();
        var clock = Stopwatch.StartNew();
        Assert.Throws<LevelFileException>(() => content.LoadLevel(path));
        return clock.Elapsed;
    }

    private LevelFileException RefusedWithinTheLimit(byte[] bytes) => RefusedWithinTheLimit(bytes, TimeLimit);

    private LevelFileException RefusedWithinTheLimit(byte[] bytes, TimeSpan limit)
    {
        string path = Path.Combine(folder, "level.json");
        File.WriteAllBytes(path, bytes);
        return WithinTheLimit(
            () =>
            {
                var content = NewContent();
                // Pieces are loaded before the level, since its placements may name them as
                // templates.
                content.LoadPieces(folder);
                return Assert.Throws<LevelFileException>(() => content.LoadLevel(path));
            },
            limit);
    }

    internal static T WithinTheLimit<T>(Func<T> action) => WithinTheLimit(action, TimeLimit);

    internal static T WithinTheLimit<T>(Func<T> action, TimeSpan limit)
    {
        // The action runs on another thread so that a hang becomes a failed assertion. When the
        // limit passes only the waiting ends; the action itself is not cancelled. An exception
        // inside it, such as a failed Assert.Throws, comes out of Wait wrapped in an
        // AggregateException.
        var run = Task.Run(action);
        Assert.True(run.Wait(limit), $"took longer than {limit.TotalSeconds} s");
        return run.Result;
    }
}
