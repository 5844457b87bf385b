using System.Globalization;
using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Desktop;
using Siegefire.Game.Flow;
using Siegefire.Game.Weapons;

namespace Siegefire.Bench;

/// <summary>
/// What a frame allocates, by phase, and which objects (sampled by type): the burning,
/// exploding wall of the structure goal, and shipped levels played as a player would (waiting
/// at the bow, one shot, the fire and the fall that follow).
/// Run: dotnet run -c Release --project bench/Siegefire.Bench -- alloc
/// "alloc-window" plays the levels drawn in a real window (xvfb-run -a ...), the drawing's bytes included.
/// </summary>
internal static class AllocationBenchmark
{
    private const float FrameTime = 1f / 60f;
    private static readonly int[] Levels = [0, 4, 7, 29];

    public static void Run()
    {
        var content = new GameContent();
        StructureBenchmarks.RunFrames(content, 500, StructureBenchmarks.Levers["none"]);
        using (var sampler = new AllocationSampler())
        {
            var run = StructureBenchmarks.RunFrames(content, StructureBenchmarks.GoalBlocks, StructureBenchmarks.Levers["none"], sampler);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall of {StructureBenchmarks.GoalBlocks} blocks: {run.MeanBytes / 1024.0:0.0} KiB per frame on average, {run.MedianBytes / 1024.0:0.0} KiB in the median frame"));
            Console.WriteLine($"  {run.Phases}");
            PrintTop(sampler);
        }

        PlayLevels(content, drawn: false);
    }

    /// <summary>
    /// Every object the frames of the burning, exploding wall allocate, by type: in the quieter half of
    /// the frames (what a steady frame still makes), in the frames an explosion goes off, and in all.
    /// </summary>
    public static void RunObjects()
    {
        if (!ObjectAllocationLog.Reporting)
        {
            Console.WriteLine("  (started again with every allocation reported)");
            ObjectAllocationLog.Relaunch("alloc-objects");
            return;
        }

        var content = new GameContent();
        StructureBenchmarks.RunFrames(content, 500, StructureBenchmarks.Levers["none"]);
        using var objects = new ObjectAllocationLog();
        var run = StructureBenchmarks.RunFrames(content, StructureBenchmarks.GoalBlocks, StructureBenchmarks.Levers["none"], objects: objects);
        objects.WaitUntilQuiet();
        var logged = objects.Frames();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall of {StructureBenchmarks.GoalBlocks} blocks: {run.MeanBytes / 1024.0:0.0} KiB per frame on average, {run.MedianBytes} B in the median frame; objects of {logged.Count} of {StructureBenchmarks.Frames} frames reported"));
        var quiet = logged.OrderBy(f => f.Bytes).Take(logged.Count / 2).Select(f => f.Frame).ToHashSet();
        Print("the quieter half of the frames", objects.Top(quiet.Contains, 20));
        Print("frames an explosion goes off in", objects.Top(StructureBenchmarks.ExplosionFrame, 30));
        Print("all frames", objects.Top(_ => true, 60));

        static void Print(string frames, IReadOnlyList<(string Type, double CountPerFrame, double BytesPerFrame)> top)
        {
            Console.WriteLine($"  {frames}, per frame:");
            foreach (var (type, count, bytes) in top)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {count,10:0.00} objects {bytes,10:0} B  {type}"));
            }
        }
    }

    /// <summary>The shipped levels drawn in a window, as the player sees them.</summary>
    public static void RunInWindow()
    {
        DesktopWindow.Open(540, 960, vsync: false, targetFps: 0);
        try
        {
            PlayLevels(new GameContent(), drawn: true);
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    private static void PlayLevels(GameContent content, bool drawn)
    {
        string folder = Path.Combine(Path.GetTempPath(), "siegefire-alloc-" + Guid.NewGuid().ToString("N"));
        using (var world = new World(new WorldOptions { DataFolder = folder, LogToFile = false, LogToStandardError = false, RethrowExceptions = false }))
        {
            if (drawn)
            {
                world.AddModule(new RenderModule());
                world.Input.SetScreenSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            }

            GameScene.Register(world, content);
            PlayLevel(world, Levels[0], null); // warm
            using var sampler = new AllocationSampler();
            foreach (int level in Levels)
            {
                PlayLevel(world, level, sampler);
            }

            PrintTop(sampler);
        }

        SaveController.Close();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Waits at the bow, shoots once into the middle of the level, and watches; prints the bytes of the frames after the load.</summary>
    private static void PlayLevel(World world, int level, AllocationSampler? sampler)
    {
        SaveController.CurrentLevelIndex = level;
        world.LoadSceneNow(GameScene.BuildIndex);
        var centre = new Vector2(world.Input.ScreenWidth / 2f, world.Input.ScreenHeight / 2f);
        Frames(world, 30);
        world.Input.FeedPointerDown(centre);
        Frames(world, 1);
        world.Input.FeedPointerUp(centre);
        Frames(world, 60);

        sampler?.Start();
        var waiting = Frames(world, 120);
        var bow = world.FindObjectOfType<Bow>();
        for (int wait = 0; wait < 180 && bow != null && !bow.ReadyToShoot; wait++)
        {
            Frames(world, 1);
        }

        var end = centre - new Vector2(0f, 0.25f * world.Input.ScreenHeight);
        world.Input.FeedPointerDown(centre);
        Frames(world, 2);
        for (int step = 1; step <= 8; step++)
        {
            world.Input.FeedPointerMove(Vector2.Lerp(centre, end, step / 8f));
            Frames(world, 2);
        }

        world.Input.FeedPointerUp(end);
        var after = Frames(world, 600);
        sampler?.Stop();
        if (sampler == null)
        {
            return;
        }

        Console.WriteLine($"level {level + 1}, waiting at the bow: {Summary(waiting)}");
        Console.WriteLine($"level {level + 1}, ten seconds after a shot: {Summary(after)}");
    }

    private static PhaseBytes[] Frames(World world, int count)
    {
        var frames = new PhaseBytes[count];
        for (int i = 0; i < count; i++)
        {
            var before = PhaseBytes.Of(world);
            world.Frame(FrameTime);
            frames[i] = PhaseBytes.Of(world) - before;
        }

        return frames;
    }

    private static string Summary(PhaseBytes[] frames)
    {
        var totals = frames.Select(f => f.Total).Order().ToArray();
        int quiet = totals.Count(t => t == 0);
        return string.Create(CultureInfo.InvariantCulture, $"{totals.Average() / 1024.0:0.0} KiB per frame on average, median frame {totals[totals.Length / 2]} B, {quiet} of {totals.Length} frames allocate nothing\n    median by phase: {PhaseBytes.Medians(frames)}\n    mean by phase: {PhaseBytes.Means(frames)}");
    }

    private static void PrintTop(AllocationSampler sampler)
    {
        Console.WriteLine("  sampled allocations (one sample about every 100 KiB), by type:");
        foreach (var (type, samples, bytes) in sampler.Top(25))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {samples,6} samples {bytes / 1024.0,10:0} KiB  {type}"));
        }
    }
}
