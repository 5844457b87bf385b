/*
 * Loads the scene at build index 0, if there is one, then drives the world's frames itself, either
 * as a counted run of fixed steps or paced by the wall clock, and shuts the world down when the
 * loop ends.
 */
using System.Diagnostics;
using Siegefire.Engine.Core;

namespace Siegefire.App;

/// <summary>Runs the game without a window: for a set time as fast as it goes, or in real time until it quits or Ctrl+C.</summary>
public static class HeadlessRun
{
    private const float FrameTime = FixedFrameClock.FrameSeconds;

    public static void Run(World world, float? seconds)
    {
        world.Log.Info("Running headless: no window, no drawing, no sound");
        if (world.SceneCount > 0)
        {
            world.LoadSceneNow(0);
        }

        if (seconds is float limit)
        {
            // Rounds up, so a last part of a frame runs as a whole one; 0 seconds runs no frame.
            int frames = (int)MathF.Ceiling(limit / FrameTime);
            for (int i = 0; i < frames && !world.QuitRequested; i++)
            {
                world.Frame(FrameTime);
            }
        }
        else
        {
            bool cancelled = false;
            Console.CancelKeyPress += (_, e) =>
            {
                // Otherwise the runtime would end the process here, before the loop could leave
                // and reach Shutdown.
                e.Cancel = true;
                cancelled = true;
            };
            var clock = Stopwatch.StartNew();
            var frames = new FixedFrameClock();
            double last = 0;
            while (!world.QuitRequested && !cancelled)
            {
                double now = clock.Elapsed.TotalSeconds;
                frames.RunFrames(world, (float)(now - last));
                last = now;
                Thread.Sleep(TimeSpan.FromSeconds(FrameTime));
            }
        }

        world.Shutdown();
    }
}
