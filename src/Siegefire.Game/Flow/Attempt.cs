using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Siegefire.Game.Flow;

/// <summary>Which level an attempt was played on: its file name and a hash of the file's bytes.</summary>
public sealed record LevelIdentity(string Name, string Hash)
{
    /// <summary>The identity of a level file: its name without the folder and extension, and the SHA-256 of its content.</summary>
    public static LevelIdentity OfFile(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        return new LevelIdentity(Path.GetFileNameWithoutExtension(path), hash);
    }
}

/// <summary>One weapon as the player owned it when the attempt began.</summary>
public sealed record WeaponLoadout(string Name, int Count, bool Infinite, bool Purchased);

/// <summary>
/// One touch of the screen: pressed at <see cref="Time"/> (seconds of play since the
/// level began, in frames of 1/60 s) at <see cref="Start"/> with <see cref="Weapon"/> in hand, dragged along
/// <see cref="Path"/> (or straight to <see cref="End"/> one frame later), let go at
/// <see cref="Release"/> at <see cref="End"/>. Points are fractions of the screen, (0, 0)
/// bottom-left. A touch too short to count is kept too: the first touch starts the level.
/// </summary>
public sealed record Shot
{
    public required float Time { get; init; }

    public required string Weapon { get; init; }

    public required float[] Start { get; init; }

    public required float[] End { get; init; }

    /// <summary>Where the pointer was at each game time it moved while held: [time, x, y] each; none for a straight drag.</summary>
    public float[][]? Path { get; init; }

    public required float Release { get; init; }

    [JsonIgnore]
    public Vector2 StartPoint => new(Start[0], Start[1]);

    [JsonIgnore]
    public Vector2 EndPoint => new(End[0], End[1]);

    public static float[] Point(Vector2 p) => [p.X, p.Y];

    /// <summary>Level times are whole frames of the fixed frame clock.</summary>
    public static float TimeOfFrame(int frame) => frame * Engine.Core.FixedFrameClock.FrameSeconds;

    /// <summary>The frame of the level a time falls in.</summary>
    public static int FrameOf(float time) => (int)MathF.Round(time / Engine.Core.FixedFrameClock.FrameSeconds);
}

/// <summary>How an attempt ended, the game time of the end and the world's state hash at that moment.</summary>
public sealed record AttemptResult(string Outcome, float Time, string StateHash)
{
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Undecided = "undecided";

    [JsonIgnore]
    public bool IsWin => Outcome == Won;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Outcome} at {Time:0.00} s, state hash {StateHash}");
}

/// <summary>
/// A level played: which level and at which place in the player's progress, the random
/// seed, the build, the screen it was played on, the weapons owned, and every touch. The
/// simulation is a function of these, so the attempt replays to the same end bit for bit.
/// Saved as a small JSON file.
/// </summary>
public sealed record Attempt
{
    /// <summary>Files larger than this are refused unread: a real attempt is a few kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public const int MaxShots = 10_000;

    /// <summary>The longest the game may have stood still at one place: a day of frames.</summary>
    public const int MaxStillFrames = 24 * 60 * 60 * 60;

    public required LevelIdentity Level { get; init; }

    /// <summary>The player's sequential level number when it was played (0 is the first level).</summary>
    public int LevelNumber { get; init; }

    public required int Seed { get; init; }

    /// <summary>The game clock when the level began (none: all at 0, as a level started on its own).</summary>
    public Engine.Core.GameClock? StartClock { get; init; }

    public string Build { get; init; } = CurrentBuild;

    /// <summary>The screen in pixels: where the touches land on it depends on its shape.</summary>
    public int[] Screen { get; init; } = [540, 960];

    public IReadOnlyList<WeaponLoadout> Weapons { get; init; } = [];

    /// <summary>The pace of the game in percent, as the player had set it (a slower game takes more frames to the same end).</summary>
    public int GameSpeedPercent { get; init; } = 100;

    /// <summary>
    /// The factor the input applied to drags when the attempt was played (how far a drag of the
    /// mouse turns the weapon); attempts from before it was recorded were played at 1.
    /// </summary>
    public float AimSensitivity { get; init; } = 1f;

    /// <summary>The further factor on vertical drags when the attempt was played; 1 for attempts from before it was recorded.</summary>
    public float AimVerticalSensitivity { get; init; } = 1f;

    public IReadOnlyList<Shot> Shots { get; init; } = [];

    /// <summary>
    /// The frames in which the game stood still (no game time passed: an advertisement, the
    /// shop, the pause panel), as [frame, count]: count still frames ran just before frame
    /// `frame` of play. Scripts still run in them, so a replay stands still there too.
    /// </summary>
    public IReadOnlyList<int[]>? Stills { get; init; }

    /// <summary>How it ended when it was played; a replay must end the same way.</summary>
    public AttemptResult? Result { get; init; }

    /// <summary>The version of the game that plays attempts now.</summary>
    public static string CurrentBuild =>
        typeof(Attempt).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Attempt).Assembly.GetName().Version?.ToString() ?? "unknown";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Writes the attempt by atomic replace, so a crash never leaves half a file.</summary>
    public void Save(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }

        string temporary = path + ".tmp";
        File.WriteAllText(temporary, ToJson() + "\n");
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Reads an attempt file; throws <see cref="FormatException"/> naming the file and what is wrong.</summary>
    public static Attempt Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FormatException($"{path}: there is no such attempt file");
        }

        if (info.Length > MaxFileBytes)
        {
            throw new FormatException($"{path}: {info.Length} bytes is too large for an attempt (at most {MaxFileBytes})");
        }

        return Parse(File.ReadAllText(path), path);
    }

    public static Attempt Parse(string json, string source = "attempt")
    {
        Attempt? attempt;
        try
        {
            attempt = JsonSerializer.Deserialize<Attempt>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $":{line + 1}" : "";
            throw new FormatException($"{source}{where}: not a valid attempt: {e.Message}", e);
        }

        if (attempt == null)
        {
            throw new FormatException($"{source}: the file holds no attempt");
        }

        string? problem = attempt.FindProblem();
        return problem == null ? attempt : throw new FormatException($"{source}: {problem}");
    }

    /// <summary>What makes the attempt unplayable, or null.</summary>
    public string? FindProblem()
    {
        if (Level is null || string.IsNullOrWhiteSpace(Level.Name))
        {
            return "the level is missing: \"level\": { \"name\": ..., \"hash\": ... }";
        }

        if (LevelNumber < 0)
        {
            return $"levelNumber must not be negative, got {LevelNumber}";
        }

        if (Screen is not { Length: 2 } || Screen[0] is < 64 or > 8192 || Screen[1] is < 64 or > 8192)
        {
            return "screen must be [width, height] between 64 and 8192 pixels";
        }

        if (StartClock is { } clock && (!float.IsFinite(clock.GameTime) || !float.IsFinite(clock.FixedTime) || !float.IsFinite(clock.Carry) || clock.Carry < 0f || clock.Carry > 1f))
        {
            return "startClock needs finite times and a carry between 0 and 1";
        }

        if (GameSpeedPercent is < 10 or > 400)
        {
            return $"gameSpeedPercent must be between 10 and 400, got {GameSpeedPercent}";
        }

        if (!float.IsFinite(AimSensitivity) || AimSensitivity is <= 0f or > 10f)
        {
            return $"aimSensitivity must be above 0 and at most 10, got {AimSensitivity}";
        }

        if (!float.IsFinite(AimVerticalSensitivity) || AimVerticalSensitivity is <= 0f or > 10f)
        {
            return $"aimVerticalSensitivity must be above 0 and at most 10, got {AimVerticalSensitivity}";
        }

        if (Shots is null || Shots.Count > MaxShots)
        {
            return $"shots must be a list of at most {MaxShots} touches";
        }

        int lastStill = 0;
        foreach (var still in Stills ?? [])
        {
            if (still is not { Length: 2 } || still[0] <= lastStill || still[1] is < 1 or > MaxStillFrames)
            {
                return $"stills must be [frame, count] pairs with frames rising from 1 and counts from 1 to {MaxStillFrames}";
            }

            lastStill = still[0];
        }

        float lastRelease = float.NegativeInfinity;
        for (int i = 0; i < Shots.Count; i++)
        {
            var shot = Shots[i];
            string? problem = shot is null ? "is empty" : FindProblem(shot, lastRelease);
            if (problem != null)
            {
                return $"shot {i + 1} {problem}";
            }

            lastRelease = shot!.Release;
        }

        return null;
    }

    private static string? FindProblem(Shot shot, float lastRelease)
    {
        // A press and its release, or a release and the next press, can share a game time: both came
        // before the next frame (a slow frame, or a tap quicker than one). The replay keeps them apart.
        if (!float.IsFinite(shot.Time) || shot.Time < 0f || !float.IsFinite(shot.Release) || shot.Release < shot.Time)
        {
            return $"needs a finite time of at least 0 and a release no earlier (time {shot.Time}, release {shot.Release})";
        }

        if (shot.Time < lastRelease)
        {
            return $"begins at {shot.Time} s, before the touch ahead of it ended ({lastRelease} s)";
        }

        if (string.IsNullOrEmpty(shot.Weapon))
        {
            return "names no weapon";
        }

        if (!IsScreenPoint(shot.Start) || !IsScreenPoint(shot.End))
        {
            return "needs start and end as [x, y] fractions of the screen between 0 and 1";
        }

        foreach (var step in shot.Path ?? [])
        {
            if (step is not { Length: 3 } || !float.IsFinite(step[0]) || step[0] < shot.Time || step[0] > shot.Release || !IsScreenPoint(step[1..]))
            {
                return "has a path step that is not [time, x, y] within the touch and the screen";
            }
        }

        return null;
    }

    private static bool IsScreenPoint(float[]? p) =>
        p is { Length: 2 } && p[0] is >= 0f and <= 1f && p[1] is >= 0f and <= 1f;
}
