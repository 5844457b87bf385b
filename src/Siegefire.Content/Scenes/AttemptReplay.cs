using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;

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

    public static AttemptResult Play(GameContent content, Attempt attempt, SceneObject level, float secondsAfterLastTouch = SecondsAfterLastTouch)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(attempt);
        using var host = new HeadlessHost(attempt.Seed, rethrowExceptions: false) { FrameTime = FixedFrameClock.FrameSeconds };
        var services = GameServices.Of(host.World);
        services.Analytics = new RecordingAnalyticsReporter();
        services.Vibration = new RecordingVibration();
        var outerStore = SaveController.IsOpen ? SaveController.Preferences : null;
        try
        {
            GameScene.Register(host.World, content);
            var session = AttemptSession.Of(host.World);
            session.AttemptsFolder = null;
            session.BeginReplay(attempt, level);
            host.LoadScene(GameScene.BuildIndex);

            float lastTouch = attempt.Shots.Count > 0 ? attempt.Shots.Max(s => s.Release) : 0f;
            int lastFrame = Shot.FrameOf(lastTouch + secondsAfterLastTouch);

            // Frames with the game paused do not count as play; a game paused for good still ends.
            int frameLimit = (2 * lastFrame) + 600;
            for (int frame = 0; session.ReplayResult == null && session.LevelFrame < lastFrame && frame < frameLimit; frame++)
            {
                host.Step();
            }

            return session.ReplayResult
                ?? new AttemptResult(AttemptResult.Undecided, session.LevelTime, WorldStateHash.Compute(host.World));
        }
        finally
        {
            AttemptSession.Of(host.World).EndReplay();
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

    /// <summary>Plays an attempt on the level its identity names in <paramref name="content"/>'s levels folder.</summary>
    public static AttemptResult Play(GameContent content, Attempt attempt) => Play(content, attempt, content.FindLevel(attempt.Level.Name).Template);
}
