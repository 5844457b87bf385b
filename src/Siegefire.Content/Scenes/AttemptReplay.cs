using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Storage;
using Siegefire.Game.Characters;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Scenes;

/// <summary>
/// Plays an attempt back without a window, as fast as it goes: a world of its own with the
/// game scene, the attempt's level, seed, screen and weapons, its touches fed at their
/// frames, until the level is won or lost or the time after the last touch has run out.
/// Worlds on different threads do not meet, so many replays can run side by side (each
/// thread with a <see cref="GameContent"/> of its own: its assets belong to one world at a time).
/// </summary>
public static class AttemptReplay
{
    /// <summary>How long a replay goes on after its last touch before it counts as undecided.</summary>
    public const float SecondsAfterLastTouch = 20f;

    public static AttemptResult Play(GameContent content, Attempt attempt, SceneObject level, float secondsAfterLastTouch = SecondsAfterLastTouch) =>
        Run(content, attempt, level, secondsAfterLastTouch).Result;

    /// <summary>Plays an attempt on the level its identity names in <paramref name="content"/>'s levels folder.</summary>
    public static AttemptResult Play(GameContent content, Attempt attempt) => Play(content, attempt, content.FindLevel(attempt.Level.Name).Template);

    /// <summary>Plays the attempt and tells how it ended and how far it got: the enemies still standing, the hostages lost, the blocks left.</summary>
    public static ReplayReport Run(GameContent content, Attempt attempt, SceneObject level, float secondsAfterLastTouch = SecondsAfterLastTouch)
    {
        using var replay = new ReplayWorld(content, attempt, level);
        if (attempt.Result is { Outcome: AttemptResult.Undecided } left)
        {
            // Left before its end: played to the frame it was left in.
            replay.StepUntilEnd(Shot.FrameOf(left.Time));
            return replay.Report();
        }

        float lastTouch = attempt.Shots.Count > 0 ? attempt.Shots.Max(s => s.Release) : 0f;
        replay.StepUntilEnd(Shot.FrameOf(lastTouch + secondsAfterLastTouch));
        return replay.Report();
    }
}

/// <summary>One attempt being played back headless, frame by frame; disposing it puts the caller's progress store back.</summary>
public sealed class ReplayWorld : IDisposable
{
    private readonly HeadlessHost host;
    private readonly AttemptSession session;
    private readonly IPreferences? outerStore;

    public ReplayWorld(GameContent content, Attempt attempt, SceneObject level)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(attempt);
        ArgumentNullException.ThrowIfNull(level);
        outerStore = SaveController.IsOpen ? SaveController.Preferences : null;
        host = new HeadlessHost(attempt.Seed, rethrowExceptions: false) { FrameTime = FixedFrameClock.FrameSeconds };
        var services = GameServices.Of(host.World);
        services.Analytics = new RecordingAnalyticsReporter();
        services.Vibration = new RecordingVibration();
        GameScene.Register(host.World, content);
        session = AttemptSession.Of(host.World);
        session.AttemptsFolder = null;
        session.BeginReplay(attempt, level);
        host.LoadScene(GameScene.BuildIndex);
    }

    public World World => host.World;

    /// <summary>Frames of play since the level began.</summary>
    public int LevelFrame => session.LevelFrame;

    /// <summary>How it ended, once it has.</summary>
    public AttemptResult? Result => session.ReplayResult;

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Steps until the level is won or lost or <paramref name="lastFrame"/> frames of play have passed.</summary>
    public void StepUntilEnd(int lastFrame)
    {
        // Frames with the game paused do not count as play (those the attempt stood still in are
        // played too); a game paused for good still ends.
        long stillFrames = session.Replay?.Stills?.Sum(s => (long)s[1]) ?? 0;
        long frameLimit = (2L * lastFrame) + stillFrames + 600;
        for (long frame = 0; Result == null && LevelFrame < lastFrame && frame < frameLimit; frame++)
        {
            host.Step();
        }
    }

    public ReplayReport Report()
    {
        var result = Result ?? new AttemptResult(AttemptResult.Undecided, session.LevelTime, WorldStateHash.Compute(World));
        var level = BlockController.instance;
        return level != null && level.World == World ? ReplayReport.Of(result, level) : ReplayReport.Of(result, null);
    }

    public void Dispose()
    {
        session.EndReplay();
        host.Dispose();
        if (outerStore != null)
        {
            SaveController.Open(outerStore, null);
        }
        else
        {
            SaveController.Close();
        }
    }
}

/// <summary>How a replay ended and how far it got.</summary>
public sealed record ReplayReport(AttemptResult Result, IReadOnlyList<System.Numerics.Vector3> StandingEnemies, int HostagesLost, int BlocksLeft, int BlocksAtStart)
{
    public int EnemiesLeft => StandingEnemies.Count;

    public static ReplayReport Of(AttemptResult result, BlockController? level)
    {
        if (level == null)
        {
            return new ReplayReport(result, [], 0, 0, 0);
        }

        var humans = level.RegisteredHumans;
        var standing = humans.Where(h => h is not Hostage && h.Exists() && !h.IsDead).Select(h => h.Transform.Position).ToList();
        int hostagesLost = humans.Count(h => h is Hostage && (!h.Exists() || h.IsDead));
        int blocksLeft = level.Blocks.Values.Count(b => b.Exists() && !b.destroyed);
        return new ReplayReport(result, standing, hostagesLost, blocksLeft, level.Blocks.Count);
    }
}
