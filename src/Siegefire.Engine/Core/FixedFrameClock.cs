namespace Siegefire.Engine.Core;

/// <summary>
/// Runs a world in frames of one fixed length whatever the display does, so that the game
/// plays the same on every machine and a recorded attempt replays bit for bit: each shown
/// frame runs as many whole frames as the clock has gathered (drawing only the last), and
/// a display too slow to keep up makes the game run slower instead of in coarser steps.
/// </summary>
public sealed class FixedFrameClock
{
    /// <summary>The length of every frame: a 60 Hz display's.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The most frames run for one shown frame (a third of a second, as long as one frame may be); beyond that the game slows down.</summary>
    public const int MaxFramesPerShownFrame = 20;

    private float gathered;

    /// <summary>Runs the frames that <paramref name="elapsedSeconds"/> of real time add up to; answers how many ran (at least one, so that every shown frame draws).</summary>
    public int RunFrames(World world, float elapsedSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (float.IsFinite(elapsedSeconds) && elapsedSeconds > 0f)
        {
            gathered += elapsedSeconds;
        }

        int frames = Math.Clamp((int)(gathered / FrameSeconds), 1, MaxFramesPerShownFrame);

        // A frame run ahead of the clock is paid back next time; time beyond what can be caught up is dropped.
        gathered = Math.Clamp(gathered - (frames * FrameSeconds), -FrameSeconds, FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            world.Frame(FrameSeconds, render: i == frames - 1);
            if (world.QuitRequested)
            {
                return i + 1;
            }
        }

        return frames;
    }
}
