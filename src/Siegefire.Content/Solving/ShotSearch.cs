using System.Globalization;
using System.Numerics;
using Siegefire.Content.Scenes;
using Siegefire.Game.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Solving;

/// <summary>What the search may do and where it starts.</summary>
public sealed record SearchSettings
{
    /// <summary>The middle of the screen, where a drag of nothing would begin; longer drags begin off it so that they end on the screen.</summary>
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    public required IReadOnlyList<string> Weapons { get; init; }

    public int MaxShots { get; init; } = 4;

    /// <summary>When the first shot is pressed: the player has glided to the anchor and the bow is drawn.</summary>
    public float FirstShotTime { get; init; } = 1.5f;

    /// <summary>Seconds from one shot to the next: the bow has drawn its next arrow.</summary>
    public float ShotGap { get; init; } = 1f;

    /// <summary>How long the aim is held before letting go (a flamethrower burns for longer).</summary>
    public float HoldSeconds { get; init; } = 0.4f;

    public float FlameHoldSeconds { get; init; } = 2.5f;

    /// <summary>How long a tried shot is watched before it is judged: fire spreads and towers fall.</summary>
    public float JudgeSeconds { get; init; } = 6f;

    /// <summary>When no aim brings an enemy down, the same grid is tried again this much later.</summary>
    public float WaitWhenStuck { get; init; } = 3f;

    /// <summary>Aims tried per shot: a grid of this many drags sideways by this many upwards, then a finer one around the best few.</summary>
    public int GridColumns { get; init; } = 9;

    public int GridRows { get; init; } = 7;

    public int Refinements { get; init; } = 3;
}

/// <summary>
/// Finds shots that win a level, one shot at a time: aims straight at every standing enemy
/// (and a little around them) and every aim of a grid (drag sideways and upwards, for every
/// weapon allowed) are played after the shots chosen so far; the one that
/// brings down the most enemies (then the most blocks) without a defeat is refined on a finer
/// grid around it and kept. A win ends the search; so does running out of shots.
/// </summary>
public sealed class ShotSearch(SimulationPool pool, Attempt blank, SearchSettings settings, TextWriter progress)
{
    /// <summary>Searches; answers the winning attempt (played again to its end), or none.</summary>
    public Attempt? Run()
    {
        var chosen = new List<Shot>();
        float time = settings.FirstShotTime;
        int enemiesBefore = int.MaxValue;
        for (int shot = 1; shot <= settings.MaxShots; shot++)
        {
            var (best, report, tried) = BestNextShot(chosen, time);
            if (!report.Result.IsWin && (report.EnemiesLeft >= enemiesBefore || report.Result.Outcome == AttemptResult.Lost))
            {
                // Nothing brought an enemy down: fire and falls may need time, the player a new anchor,
                // an attacker to come into sight.
                foreach (float wait in new[] { settings.WaitWhenStuck / 2f, settings.WaitWhenStuck })
                {
                    var (later, laterReport, laterTried) = BestNextShot(chosen, time + wait);
                    tried += laterTried;
                    if (Score(laterReport) > Score(report))
                    {
                        (best, report) = (later, laterReport);
                    }
                }
            }

            time = best.Time;
            enemiesBefore = report.EnemiesLeft;
            chosen.Add(best);
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"shot {shot}: {tried} aims tried; best {Describe(best)}: {Describe(report)}   [{pool.SimulatedSeconds:0} s simulated]"));
            if (report.Result.IsWin)
            {
                return Confirm(chosen);
            }

            if (!report.Result.IsWin && report.Result.Outcome == AttemptResult.Lost && report.Result.Time < best.Time + settings.ShotGap)
            {
                progress.WriteLine("every aim tried ends in a defeat before the next shot: the shots so far lead nowhere");
                return null;
            }

            time += settings.ShotGap;
        }

        return null;
    }

    private (Shot Shot, ReplayReport Report, int Tried) BestNextShot(List<Shot> chosen, float time)
    {
        var candidates = new List<Shot>();
        foreach (string weapon in settings.Weapons)
        {
            // Straight at each standing enemy as the weapon stands at the release, and a little around.
            var release = MakeShot(weapon, time, Vector2.Zero);
            var probe = blank with { Shots = [.. chosen, release with { End = release.Start }] };
            var aims = pool.Inspect(probe, Shot.FrameOf(release.Release), world =>
            {
                world.FindObjectOfType<Player>()?.SelectWeapon(weapon);
                return AimFinder.AimsAtStandingEnemies(world);
            });
            foreach (var aim in aims)
            {
                foreach (var offset in AimOffsets)
                {
                    candidates.Add(MakeShot(weapon, time, aim + offset));
                }
            }

            for (int column = 0; column < settings.GridColumns; column++)
            {
                for (int row = 0; row < settings.GridRows; row++)
                {
                    float x = Lerp(-1f, 1f, column / (float)(settings.GridColumns - 1));
                    float y = Lerp(-0.3f, 1f, row / (float)(settings.GridRows - 1));
                    if (new Vector2(x, y).Length() >= ShortestGridDrag)
                    {
                        candidates.Add(MakeShot(weapon, time, new Vector2(x, y)));
                    }
                }
            }
        }

        var reports = Judge(chosen, candidates);
        var ranked = candidates.Zip(reports).OrderByDescending(c => Score(c.Second)).ToList();
        if (!ranked[0].Second.Result.IsWin)
        {
            // Around the best few aims, half a grid step each way.
            float stepX = 2f / (settings.GridColumns - 1) / 2f;
            float stepY = 1.3f / (settings.GridRows - 1) / 2f;
            var finer = new List<Shot>();
            foreach (var (shot, _) in ranked.Take(settings.Refinements))
            {
                var drag = DragOf(shot);
                for (int dx = -1; dx <= 1; dx++)
                {
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        if (dx != 0 || dy != 0)
                        {
                            finer.Add(MakeShot(shot.Weapon, time, drag + new Vector2(dx * stepX, dy * stepY)));
                        }
                    }
                }
            }

            ranked = [.. ranked.Concat(finer.Zip(Judge(chosen, finer))).OrderByDescending(c => Score(c.Second))];
            candidates.AddRange(finer);
        }

        return (ranked[0].First, ranked[0].Second, candidates.Count);
    }

    private ReplayReport[] Judge(List<Shot> chosen, List<Shot> candidates)
    {
        var attempts = candidates.Select(c => blank with { Shots = [.. chosen, c] }).ToList();
        return pool.PlayAll(attempts, settings.JudgeSeconds);
    }

    /// <summary>Shorter drags let go without a shot.</summary>
    private const float ShortestGridDrag = 0.1f;

    private static readonly Vector2[] AimOffsets =
    [
        Vector2.Zero, new(0.01f, 0f), new(-0.01f, 0f), new(0f, 0.01f), new(0f, -0.01f),
        new(0.025f, 0f), new(-0.025f, 0f), new(0f, 0.025f), new(0f, -0.025f),
    ];

    /// <summary>Plays the winning shots to the end twice; they must win both times, the same way.</summary>
    private Attempt? Confirm(List<Shot> shots)
    {
        var attempt = blank with { Shots = [.. shots] };
        var twice = pool.PlayAll([attempt, attempt], AttemptReplay.SecondsAfterLastTouch);
        if (!twice[0].Result.IsWin || twice[0].Result != twice[1].Result)
        {
            progress.WriteLine($"the winning shots did not win the same way when played to the end: {twice[0].Result}; {twice[1].Result}");
            return null;
        }

        return attempt with { Result = twice[0].Result };
    }

    /// <summary>A win beats everything, sooner better; a defeat loses to everything; otherwise enemies down, then blocks gone.</summary>
    public static double Score(ReplayReport report)
    {
        if (report.Result.IsWin)
        {
            return 1e6 - report.Result.Time;
        }

        if (report.HostagesLost > 0)
        {
            return -2e6 - report.EnemiesLeft;
        }

        if (report.Result.Outcome == AttemptResult.Lost)
        {
            // A defeat still to come can be put off by the next shot: fewer enemies and a later end are better.
            return -1e6 - (1000.0 * report.EnemiesLeft) + report.Result.Time;
        }

        double blocksGone = report.BlocksAtStart == 0 ? 0 : (report.BlocksAtStart - report.BlocksLeft) / (double)report.BlocksAtStart;
        return (-1000.0 * report.EnemiesLeft) + (100.0 * blocksGone);
    }

    private Shot MakeShot(string weapon, float time, Vector2 drag)
    {
        float hold = weapon == "Flamethrower" ? settings.FlameHoldSeconds : settings.HoldSeconds;
        // The input reads a drag of 0.7 of the screen as a full one, and no drag is longer.
        if (drag.Length() > 1f)
        {
            drag = Vector2.Normalize(drag);
        }

        var start = Vector2.Clamp(SearchSettings.Middle + (drag * new Vector2(0.35f, 0.25f)), new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.75f));
        var end = Vector2.Clamp(start - (drag * 0.7f), Vector2.Zero, Vector2.One);
        float press = Shot.TimeOfFrame(Shot.FrameOf(time));
        return new Shot
        {
            Time = press,
            Weapon = weapon,
            Start = Shot.Point(start),
            End = Shot.Point(end),
            Release = Shot.TimeOfFrame(Shot.FrameOf(time + hold)),
        };
    }

    private static Vector2 DragOf(Shot shot) => (shot.StartPoint - shot.EndPoint) / 0.7f;

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static string Describe(Shot shot)
    {
        var drag = DragOf(shot);
        return string.Create(CultureInfo.InvariantCulture, $"{shot.Weapon} at {shot.Time:0.00} s, drag ({drag.X:0.000}, {drag.Y:0.000})");
    }

    private static string Describe(ReplayReport report) => report.Result.IsWin
        ? $"won at {report.Result.Time.ToString("0.00", CultureInfo.InvariantCulture)} s"
        : $"{report.Result.Outcome}, {report.EnemiesLeft} enemies standing{Where(report)}, {report.BlocksAtStart - report.BlocksLeft} of {report.BlocksAtStart} blocks gone";

    private static string Where(ReplayReport report) => report.EnemiesLeft is 0 or > 4
        ? ""
        : " at " + string.Join(" ", report.StandingEnemies.Select(p => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})")));
}
