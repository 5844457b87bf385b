/*
 * Plays the catalogue's levels over and over in one headless world and reports running totals, so
 * memory growth and rare errors can be read off the columns. Run owns the temporary data folder,
 * the world and the totals, and calls PlayOnce for each attempt. PlayOnce loads the scene and
 * feeds pointer input between calls to Steps, which advances the world by fixed frames. World and
 * random generator carry over from one attempt to the next, so the order of attempts decides which
 * shots each level gets.
 */
using System.Diagnostics;
using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Game.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Bench;

/// <summary>
/// Many level attempts in one process, as a long evening of play: every shipped level in turn,
/// a few scripted shots each (drag lengths and directions from a fixed seed), then the next.
/// Every 10 attempts it prints what went wrong so far and how much memory the process holds,
/// so a leak or a fault that needs many attempts shows as a trend.
/// </summary>
internal static class SoakRun
{
    public const int DefaultAttempts = 200;
    private const float FrameTime = 1f / 60f;
    private const int ShotsPerAttempt = 5;

    public static void Run(int attempts)
    {
        string folder = Path.Combine(Path.GetTempPath(), "siegefire-soak-" + Guid.NewGuid().ToString("N"));
        var content = new GameContent();
        int levels = content.Catalogue.Levels.Count;
        var random = new Random(2026);
        int escaped = 0, killed = 0;
        var clock = Stopwatch.StartNew();
        using (var world = new World(new WorldOptions { DataFolder = folder, LogToFile = false, LogToStandardError = false, RethrowExceptions = false }))
        {
            GameScene.Register(world, content);
            Console.WriteLine($"soak: {attempts} attempts over {levels} levels, {ShotsPerAttempt} shots each");
            Console.WriteLine("attempt  enemies killed  exceptions  errors  warnings  managed MB  RSS MB  bodies  ignored pairs  seconds");
            // Attempts count from 1 and level indexes from 0: with 20 levels, attempt 21 plays
            // index 0 again, with new shots because the generator runs on.
            for (int attempt = 1; attempt <= attempts; attempt++)
            {
                try
                {
                    PlayOnce(world, (attempt - 1) % levels, random);
                    // Counted from the objects still in the scene when the attempt ends; hostages
                    // are left out, and an attempt that throws adds nothing.
                    killed += world.FindObjectsOfType<Siegefire.Game.Characters.Human>().Count(h => h.IsDead && h is not Siegefire.Game.Characters.Hostage);
                }
                catch (Exception e)
                {
                    // Counts just the exceptions that reach this catch; the errors and warnings
                    // columns come from the world's own log.
                    escaped++;
                    Console.WriteLine($"attempt {attempt}: {e.GetType().Name}: {e.Message}");
                }

                if (attempt % 10 == 0 || attempt == attempts)
                {
                    // Collects first, so the figure shows what is still reachable and not garbage
                    // waiting for collection.
                    long managed = GC.GetTotalMemory(forceFullCollection: true);
                    using var process = Process.GetCurrentProcess();
                    Console.WriteLine(
                        $"{attempt,7}  {killed,14}  {escaped,10}  {world.Log.ErrorCount,6}  {world.Log.WarningCount,8}  {managed / 1048576.0,10:0.0}  {process.WorkingSet64 / 1048576.0,6:0}  {world.Physics.BodyCount,6}  {world.Physics.IgnoredPairCount,13}  {clock.Elapsed.TotalSeconds,7:0}");
                }
            }
        }

        // The world is disposed by now; the save controller is closed before its folder is
        // deleted.
        SaveController.Close();
        Directory.Delete(folder, recursive: true);
    }

    private static void PlayOnce(World world, int level, Random random)
    {
        // The same scene is loaded for each level, so the index has to be set before the load.
        SaveController.CurrentLevelIndex = level;
        world.LoadSceneNow(GameScene.BuildIndex);
        var centre = new Vector2(world.Input.ScreenWidth / 2f, world.Input.ScreenHeight / 2f);
        Steps(world, 30);
        world.Input.FeedPointerDown(centre);
        Steps(world, 1);
        world.Input.FeedPointerUp(centre);
        Steps(world, 60);

        for (int shot = 0; shot < ShotsPerAttempt; shot++)
        {
            var bow = world.FindObjectOfType<Bow>();
            // Waits at most 180 frames (3 s) for the bow; without a bow, or after that time, the
            // drag is fed all the same.
            for (int wait = 0; wait < 180 && bow != null && !bow.ReadyToShoot; wait++)
            {
                Steps(world, 1);
            }

            // Fractions of the screen: sideways -0.25 to 0.25, lengthwise 0.08 to 0.38. On a 1000
            // by 500 screen, two draws of 0.5 give (0, 0.23), so the drag ends at (500, 135).
            var drag = new Vector2((float)((random.NextDouble() * 0.5) - 0.25), (float)(0.08 + (random.NextDouble() * 0.3)));
            var end = centre - (drag * new Vector2(world.Input.ScreenWidth, world.Input.ScreenHeight));
            world.Input.FeedPointerDown(centre);
            Steps(world, 2);
            for (int step = 1; step <= 8; step++)
            {
                world.Input.FeedPointerMove(Vector2.Lerp(centre, end, step / 8f));
                Steps(world, 2);
            }

            world.Input.FeedPointerUp(end);
            Steps(world, 90);
        }

        // Whatever the shots started (fire, falls, walking attackers) plays out for a while.
        Steps(world, 300);
    }

    private static void Steps(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Frame(FrameTime);
        }
    }
}
