using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using Siegefire.Content.Art;
using Siegefire.Engine.Core;
using Siegefire.Engine.Desktop;
using Siegefire.Engine.Rendering;

namespace Siegefire.Bench;

/// <summary>
/// Frames per second and draw calls of a field of blocks (six face quads each) with 20
/// fires, then of the biggest shipped level, drawn in a real window (under Xvfb here).
/// Prints its figures; asserts nothing.
/// Run: xvfb-run -a dotnet run -c Release --project bench/Siegefire.Bench -- render [blocks | level | structure]
/// </summary>
public static class RenderBenchmark
{
    private const int WarmUpFrames = 60;
    private const int MeasuredFrames = 300;

    public static void Run() => Run([]);

    /// <summary>Runs the parts named ("blocks", "level", "structure"), or all of them.</summary>
    public static void Run(IReadOnlyList<string> parts)
    {
        bool All(string part) => parts.Count == 0 || parts.Contains(part, StringComparer.OrdinalIgnoreCase);
        var (width, height) = parts.Count > 2 && parts[0] == "ab" ? ParseSize(parts[2]) : (540, 960);
        DesktopWindow.Open(width, height, vsync: false, targetFps: 0);
        try
        {
            if (parts.Count > 1 && parts[0] == "ab")
            {
                RenderAb.Run(parts[1], parts.Count > 3 ? parts[3].Split(',') : ["9", "19", "1"]);
                return;
            }

            Console.WriteLine($"renderer: {Rlgl.GetVersion()} (raylib GL version id)");
            if (parts.Count == 1 && parts[0] == "goals")
            {
                DrawingGoals.MeasureInWindow();
                return;
            }

            if (All("blocks"))
            {
                foreach (int blocks in (int[])[100, 1000, 5000])
                {
                    Measure(blocks);
                }
            }

            if (All("level"))
            {
                LevelRenderBenchmark.Run();
            }

            if (All("structure"))
            {
                StructureRenderBenchmark.Run();
            }
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <summary>A window size written as WIDTHxHEIGHT (1280x1024).</summary>
    private static (int Width, int Height) ParseSize(string size)
    {
        var sides = size.Split('x');
        if (sides.Length != 2 || !int.TryParse(sides[0], CultureInfo.InvariantCulture, out int width) || !int.TryParse(sides[1], CultureInfo.InvariantCulture, out int height) || width < 1 || height < 1)
        {
            throw new ArgumentException($"a window size is WIDTHxHEIGHT, such as 1280x1024, not '{size}'");
        }

        return (width, height);
    }

    /// <summary>Draws a field of blocks and prints its line; answers its frames per second.</summary>
    internal static double Measure(int blockCount)
    {
        using var world = new World(new WorldOptions { Seed = 1, LogToStandardError = false, LogToFile = false });
        var render = world.AddModule(new RenderModule());
        world.RegisterScene("Bench", scene => Build(scene, blockCount));
        world.LoadSceneNow(0);
        world.Input.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var (seconds, collectMs) = TimeFrames(world, render, WarmUpFrames, MeasuredFrames);
        var stats = render.LastFrame;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"blocks {blockCount,5} ({stats.Instances,6} instances, {stats.Particles,4} particles): {MeasuredFrames / seconds,7:0.0} fps, {seconds * 1000.0 / MeasuredFrames,6:0.00} ms/frame, {stats.DrawCalls} draw calls, {stats.Batches} batches, gathering {collectMs / MeasuredFrames:0.00} ms"));
        world.Shutdown();
        return MeasuredFrames / seconds;
    }

    /// <summary>Draws the warm-up frames, then times the measured ones: their seconds in all and the milliseconds spent gathering what to draw.</summary>
    internal static (double Seconds, double CollectMs) TimeFrames(World world, RenderModule render, int warmUpFrames, int measuredFrames)
    {
        for (int i = 0; i < warmUpFrames; i++)
        {
            world.Frame(1f / 60f);
        }

        var clock = Stopwatch.StartNew();
        double collectMs = 0;
        for (int i = 0; i < measuredFrames; i++)
        {
            world.Frame(1f / 60f);
            collectMs += render.LastFrame.CollectMilliseconds;
        }

        return (clock.Elapsed.TotalSeconds, collectMs);
    }

    private static void Build(SceneBuildContext scene, int blockCount)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 22f, -45f);
        camera.Transform.LookAt(new Vector3(0f, 4f, 0f));
        camera.AddComponent<Camera>();
        var sun = scene.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(0.45f, -1f, 0.55f));
        sun.AddComponent<Light>().shadowArea = 60f;

        var ground = scene.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = MeshFactory.Plane(80f, 0.5f);
        ground.SharedMaterial = new Material("Grass", Color.White, ProceduralTextures.Grass());

        var quad = MeshFactory.FaceQuad();
        Material[] materials =
        [
            new("Wood", Color.White, ProceduralTextures.WoodPlanks()),
            new("Stone", Color.White, ProceduralTextures.Stone()),
            new("Brick", Color.White, ProceduralTextures.Brick()),
        ];
        var faces = new (Vector3 Offset, Quaternion Rotation)[]
        {
            (new(0f, 0f, -0.5f), Quaternion.Identity),
            (new(0f, 0f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)),
            (new(-0.5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)),
            (new(0.5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f)),
            (new(0f, 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            (new(0f, -0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f)),
        };

        // Towers of ten blocks on a square grid, centred on the origin.
        int towers = (blockCount + 9) / 10;
        int side = (int)MathF.Ceiling(MathF.Sqrt(towers));
        for (int b = 0; b < blockCount; b++)
        {
            int tower = b / 10;
            var position = new Vector3(((tower % side) - (side / 2f)) * 1.5f, (b % 10) + 0.5f, ((tower / side) - (side / 2f)) * 1.5f);
            var block = scene.CreateObject("Block");
            block.Transform.Position = position;
            var material = materials[tower % materials.Length];
            foreach (var (offset, rotation) in faces)
            {
                var face = scene.CreateObject("Face", block.Transform);
                face.Transform.LocalPosition = offset;
                face.Transform.LocalRotation = rotation;
                var r = face.AddComponent<MeshRenderer>();
                r.mesh = quad;
                r.SharedMaterial = material;
            }
        }

        var fire = ParticleLooks.Template("FireFX", ParticleLooks.Fire, ParticleLooks.Smoke);
        for (int i = 0; i < 20; i++)
        {
            int tower = i * Math.Max(1, towers / 20) % towers;
            var top = new Vector3(((tower % side) - (side / 2f)) * 1.5f, Math.Min(10, blockCount) + 0.1f, ((tower / side) - (side / 2f)) * 1.5f);
            scene.World.Instantiate(fire).Transform.Position = top;
        }
    }
}

/// <summary>
/// The biggest shipped level in a real window: first with the camera still (aiming), then
/// sweeping round the structure while explosions and fire bring it down. Prints the median
/// and the worst second's frames per second of each, and what the renderer gathered,
/// culled and kept of the shadows.
/// </summary>
public static class LevelRenderBenchmark
{
    private const int WarmUpFrames = 60;
    private const int StillFrames = 300;
    private const int MeasuredFrames = 600;
    private const float FrameTime = 1f / 60f;

    /// <summary>Runs in the window the render benchmark opened.</summary>
    public static void Run()
    {
        var content = new Siegefire.Content.GameContent();
        var (level, blocks) = Biggest(content);
        for (int round = 0; round < 2; round++)
        {
            Measure(content, level, blocks, merge: true);
            Measure(content, level, blocks, merge: false);
        }
    }

    internal static (Siegefire.Content.LevelFormat.LoadedLevel Level, int Blocks) Biggest(Siegefire.Content.GameContent content)
    {
        Siegefire.Content.LevelFormat.LoadedLevel? best = null;
        int most = -1;
        foreach (var level in content.Catalogue.Levels)
        {
            using var world = new World(new WorldOptions { Seed = 1, LogToStandardError = false, LogToFile = false });
            world.RegisterScene("count", scene => scene.Instantiate(level.Template).GetComponent<Siegefire.Game.Structure.BlockPrefabOptimizer>()!.Spawn(true));
            world.LoadSceneNow(0);
            int blocks = world.FindObjectsOfType<Siegefire.Game.Structure.Block>().Count;
            if (blocks > most)
            {
                (best, most) = (level, blocks);
            }

            world.Shutdown();
        }

        return (best!, most);
    }

    /// <summary>The camera still, then the sweep with explosions: each phase's median and worst second in frames per second.</summary>
    internal static ((double Median, double WorstSecond) Still, (double Median, double WorstSecond) Sweep) Measure(Siegefire.Content.GameContent content, Siegefire.Content.LevelFormat.LoadedLevel level, int blockCount, bool merge)
    {
        string how = merge ? "merged" : "block by block";
        using var world = new World(new WorldOptions { Seed = 1, LogToStandardError = false, LogToFile = false });
        var render = world.AddModule(new RenderModule());
        world.RegisterScene("Level", scene =>
        {
            Siegefire.Content.Scenes.LevelStage.Build(scene);
            scene.Instantiate(level.Template);
        });
        world.LoadSceneNow(0);
        world.Input.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var camera = Camera.Main(world)!.Transform;
        var centre = Centre(world);
        for (int frame = 0; frame < WarmUpFrames; frame++)
        {
            world.Frame(FrameTime);
        }

        // Aiming: the camera stands still in front of the level, as while the player draws the bow.
        Action<World> drawing = merge ? _ => { } : StructureRenderBenchmark.DrawBlockByBlock;
        var still = Phase(world, render, $"level '{level.Template.Name}' ({blockCount} blocks, {how}), camera still (aiming)", StillFrames, _ => drawing(world));

        // A slow sweep from one side of the structure to the other and back, like a player's glide, while it comes down.
        var sweep = Phase(world, render, $"level '{level.Template.Name}' ({blockCount} blocks, {how}), camera sweep with explosions", MeasuredFrames, frame =>
        {
            drawing(world);
            float angle = MathF.Sin(frame / (float)MeasuredFrames * MathF.PI * 2f) * 0.9f;
            camera.Position = centre + new Vector3(MathF.Sin(angle) * 26f, 9f, -MathF.Cos(angle) * 26f);
            camera.LookAt(centre + new Vector3(0f, 2f, 0f));
            if (frame % 120 == 20)
            {
                Collapse(content, world, frame);
            }
        });
        world.Shutdown();
        return (still, sweep);
    }

    private static (double Median, double WorstSecond) Phase(World world, RenderModule render, string name, int frames, Action<int> beforeFrame)
    {
        var frameMs = new List<double>();
        double collectMs = 0;
        int culled = 0;
        int drawn = 0;
        int reused = 0;
        int unchanged = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            beforeFrame(frame);
            long start = Stopwatch.GetTimestamp();
            world.Frame(FrameTime);
            frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            var stats = render.LastFrame;
            collectMs += stats.CollectMilliseconds;
            culled += stats.Culled;
            drawn += stats.Instances;
            reused += stats.ShadowsReused ? 1 : 0;
            unchanged += stats.ShadowsUnchanged ? 1 : 0;
        }

        var sorted = frameMs.Order().ToList();
        double median = sorted[sorted.Count / 2];
        double worstSecond = 0;
        for (int i = 0; i + 60 <= frameMs.Count; i += 10)
        {
            worstSecond = Math.Max(worstSecond, frameMs.Skip(i).Take(60).Sum() / 60.0);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: median {1000.0 / median:0.0} fps ({median:0.00} ms), worst second {1000.0 / worstSecond:0.0} fps (goals >= 60 and >= 45)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  per frame: gathering {collectMs / frames:0.00} ms, {drawn / frames} parts drawn, {culled / frames} culled, still shadows reused in {reused * 100 / frames}% of frames, the whole map in {unchanged * 100 / frames}%"));
        return (1000.0 / median, 1000.0 / worstSecond);
    }

    private static Vector3 Centre(World world)
    {
        var blocks = world.FindObjectsOfType<Siegefire.Game.Structure.Block>();
        if (blocks.Count == 0)
        {
            return Vector3.Zero;
        }

        var sum = Vector3.Zero;
        foreach (var b in blocks)
        {
            sum += b.Transform.Position;
        }

        return sum / blocks.Count;
    }

    /// <summary>An explosion at a block picked by the frame number, and fire on a few blocks round it.</summary>
    internal static void Collapse(Siegefire.Content.GameContent content, World world, int frame)
    {
        var blocks = world.FindObjectsOfType<Siegefire.Game.Structure.Block>();
        if (blocks.Count == 0)
        {
            return;
        }

        var target = blocks[(frame * 104729) % blocks.Count];
        world.Instantiate(content.Effects.Explosion.SceneObject, target.Center(), Quaternion.Identity);
        for (int i = 0; i < 8; i++)
        {
            blocks[((frame * 7919) + (i * 131)) % blocks.Count].Ignite(true, true);
        }
    }
}

/// <summary>
/// A structure of the game's own blocks (one cluster, as a level's), camera still, drawn
/// with the clusters' merged meshes and block by block, alternately, so the two can be
/// compared on a shared machine: read the ratio.
/// </summary>
public static class StructureRenderBenchmark
{
    private const int WarmUpFrames = 30;
    private const int MeasuredFrames = 240;
    private const int Rounds = 2;

    public static void Run()
    {
        var content = new Siegefire.Content.GameContent();
        foreach (int blocks in (int[])[1000, 5000])
        {
            var merged = new List<double>();
            var single = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                merged.Add(Measure(content, blocks, merge: true));
                single.Add(Measure(content, blocks, merge: false));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"structure {blocks,5} blocks: merged {string.Join(" / ", merged.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))} fps, block by block {string.Join(" / ", single.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))} fps, ratio {merged.Sum() / single.Sum():0.00}"));
        }

        for (int round = 0; round < Rounds; round++)
        {
            Collapse(content, CollapseBlocks, merge: true);
            Collapse(content, CollapseBlocks, merge: false);
        }
    }

    private const int CollapseBlocks = 2000;

    /// <summary>The structure burning and blown apart (an explosion and eight fires every two seconds), the camera still: median and worst second.</summary>
    private static void Collapse(Siegefire.Content.GameContent content, int blockCount, bool merge)
    {
        using var world = new World(new WorldOptions { Seed = 1, LogToStandardError = false, LogToFile = false, PhysicsThreads = Siegefire.Engine.Physics.PhysicsWorld.SuggestedStepThreads });
        var render = world.AddModule(new RenderModule());
        Load(world, content, blockCount);
        var frames = new List<double>();
        double worstGathering = 0;
        for (int frame = 0; frame < 720; frame++)
        {
            if (!merge)
            {
                DrawBlockByBlock(world);
            }

            if (frame % 120 == 20)
            {
                LevelRenderBenchmark.Collapse(content, world, frame);
            }

            long start = Stopwatch.GetTimestamp();
            world.Frame(1f / 60f);
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            worstGathering = Math.Max(worstGathering, render.LastFrame.CollectMilliseconds);
        }

        var sorted = frames.Order().ToList();
        double worstSecond = Enumerable.Range(0, frames.Count - 60).Max(i => frames.Skip(i).Take(60).Average());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  structure {blockCount} blocks collapsing, {(merge ? "merged" : "block by block"),-14}: median {1000.0 / sorted[sorted.Count / 2]:0.0} fps, worst second {1000.0 / worstSecond:0.0} fps, worst frame {sorted[^1]:0.0} ms, worst gathering {worstGathering:0.00} ms"));
        world.Shutdown();
    }

    /// <summary>Loads the structure and points the camera at it from the front.</summary>
    private static void Load(World world, Siegefire.Content.GameContent content, int blockCount)
    {
        var level = StructureBenchmarks.WallOfBlocks(content, blockCount);
        world.RegisterScene("Structure", scene =>
        {
            Siegefire.Content.Scenes.LevelStage.Build(scene);
            scene.Instantiate(level);
        });
        world.LoadSceneNow(0);
        world.Input.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var camera = Camera.Main(world)!.Transform;
        float height = blockCount / 200f;
        camera.Position = new Vector3(-8f, height + 8f, -32f - height);
        camera.LookAt(new Vector3(0f, height * 0.4f, 2f));
    }

    /// <summary>Turns the merged meshes of every cluster off, so each block draws its own faces.</summary>
    public static void DrawBlockByBlock(World world)
    {
        foreach (var mesh in world.FindObjectsOfType<Siegefire.Game.Structure.ClusterMesh>())
        {
            mesh.Enabled = false;
        }
    }

    private static double Measure(Siegefire.Content.GameContent content, int blockCount, bool merge)
    {
        using var world = new World(new WorldOptions { Seed = 1, LogToStandardError = false, LogToFile = false });
        var render = world.AddModule(new RenderModule());
        Load(world, content, blockCount);
        long firstStart = Stopwatch.GetTimestamp();
        world.Frame(1f / 60f);
        double firstMs = Stopwatch.GetElapsedTime(firstStart).TotalMilliseconds;
        double firstGathering = render.LastFrame.CollectMilliseconds;
        if (!merge)
        {
            DrawBlockByBlock(world);
        }

        var (seconds, collectMs) = RenderBenchmark.TimeFrames(world, render, WarmUpFrames, MeasuredFrames);
        double fps = MeasuredFrames / seconds;
        var stats = render.LastFrame;
        if (Environment.GetEnvironmentVariable("SIEGEFIRE_BENCH_SHOTS") is { Length: > 0 } folder)
        {
            render.RequestScreenshot(Path.Combine(folder, $"structure-{blockCount}-{(merge ? "merged" : "blocks")}.png"));
            world.Frame(1f / 60f);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  structure {blockCount,5} blocks {(merge ? "merged" : "block by block"),-14}: {fps,6:0.0} fps, {stats.Instances,6} parts, {stats.DrawCalls} draw calls, gathering {collectMs / MeasuredFrames:0.00} ms; first frame {firstMs:0} ms (gathering {firstGathering:0.0})"));
        world.Shutdown();
        return fps;
    }
}

/// <summary>
/// One drawing setting against today's, switched every 30 frames in one run, so a shared
/// machine's load falls on both alike; levels in the sandbox (player and interface), by
/// default 9, 19 and 1 in a 540x960 window. Beside the frame times it prints the processor
/// time the software renderer's threads spent a frame, which a busy machine disturbs less.
/// Run: ... -- render ab LEVER [WIDTHxHEIGHT] [LEVEL,LEVEL...], e.g. render ab no-shadows 1280x1024 7
/// </summary>
public static class RenderAb
{
    /// <summary>The settings that can be switched, each given the world and whether it is on.</summary>
    private static readonly Dictionary<string, Action<World, bool>> Levers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["no-shadows"] = (world, on) => Siegefire.Engine.Rendering.RenderRegistry.Of(world).MainLight!.shadows = !on,

        // As today the moving casters draw into a map of their own; on, over a copy of the still ones.
        ["copied-shadows"] = (world, on) => world.GetModule<RenderModule>()!.ShadowMoversApart = !on,

        // The ground drawn before the structures, as it was, instead of after them.
        ["floor-first"] = (world, on) => FloorMaterial(world)!.Backdrop = !on,

        // Both sides alike: the spread of the measurement itself.
        ["none"] = (world, on) => { },
        // The scene drawn smaller and stretched over the window, against it at full size.
        ["scale-75"] = (world, on) => world.GetModule<RenderModule>()!.SceneScale = on ? 0.75f : 1f,
        ["scale-50"] = (world, on) => world.GetModule<RenderModule>()!.SceneScale = on ? 0.5f : 1f,
        ["scale-auto"] = (world, on) => world.GetModule<RenderModule>()!.SceneScale = on ? null : 1f,
    };

    private static Material? FloorMaterial(World world) =>
        world.FindObjectsOfType<MeshRenderer>().FirstOrDefault(r => r.SceneObject.Name == Siegefire.Content.Scenes.LevelStage.FloorName)?.Material;

    public static void Run(string lever, IReadOnlyList<string> levels)
    {
        if (!Levers.TryGetValue(lever, out var apply))
        {
            Console.Error.WriteLine($"unknown drawing lever '{lever}'; known: {string.Join(", ", Levers.Keys)}");
            return;
        }

        var content = new Siegefire.Content.GameContent();
        Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        foreach (var number in levels)
        {
            var level = content.FindLevel(number);
            using var world = new World(new WorldOptions { Seed = 1, LogToStandardError = false, LogToFile = false });
            var render = world.AddModule(new RenderModule());
            using var ui = new Siegefire.Engine.Desktop.UI.UiPainter { FontForSize = render.Text.FontFor };
            using var uiOverlay = render.AddOverlay(() => ui.Paint(world));
            world.RegisterScene("Level", scene => Siegefire.Content.Scenes.SandboxScene.Build(scene, content, level));
            world.LoadSceneNow(0);
            world.Input.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            for (int i = 0; i < 90; i++)
            {
                world.Frame(1f / 60f);
            }

            var times = new[] { new List<double>(), new List<double>() };
            var raster = new long[2];
            var other = new long[2];
            (long Raster, long Other) cpuAt = default;
            for (int frame = 0; frame < 1200; frame++)
            {
                int side = (frame / 30) % 2;
                bool on = side == 1;
                apply(world, on);
                if (frame % 30 == 3)
                {
                    cpuAt = DrawingCpu.Now();
                }

                long start = Stopwatch.GetTimestamp();
                world.Frame(1f / 60f);
                if (frame % 30 >= 3)
                {
                    times[side].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }

                if (frame % 30 == 29)
                {
                    var cpuNow = DrawingCpu.Now();
                    raster[side] += cpuNow.Raster - cpuAt.Raster;
                    other[side] += cpuNow.Other - cpuAt.Other;
                }
            }

            double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);
            double PerFrame(long ns, int side) => ns / 1e6 / times[side].Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ab {lever} level {number}: as today {Median(times[0]):0.00} ms a frame, lever on {Median(times[1]):0.00} ms, ratio {Median(times[1]) / Median(times[0]):0.00}; load average {DrawingCpu.LoadAverage()}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  processor time a frame (the figure to compare on a busy machine): rasterising threads {PerFrame(raster[0], 0):0.0} and {PerFrame(raster[1], 1):0.0} ms, ratio {(double)raster[1] / raster[0]:0.00}; the others {PerFrame(other[0], 0):0.0} and {PerFrame(other[1], 1):0.0} ms"));
            world.Shutdown();
        }
    }
}

/// <summary>
/// What building a cluster's merged meshes costs the processor (no window needed): the first
/// build of a whole structure, and the rebuild after one of its blocks catches fire.
/// Run: dotnet run -c Release --project bench/Siegefire.Bench -- merge
/// </summary>
public static class ClusterMeshBuildBenchmark
{
    public static void Run()
    {
        var content = new Siegefire.Content.GameContent();

        // The first size runs twice: its first time pays for compiling the code.
        foreach (int blocks in (int[])[1000, 1000, 5000, 20000])
        {
            using var host = new Siegefire.Engine.Hosting.HeadlessHost(rethrowExceptions: false) { FrameTime = 1f / 60f };
            var level = StructureBenchmarks.WallOfBlocks(content, blocks);
            host.RegisterScene("bench", scene =>
            {
                Siegefire.Content.Scenes.LevelStage.Build(scene);
                scene.Instantiate(level);
            });
            host.LoadScene(0);
            host.Step();
            var mesh = host.World.FindObjectsOfType<Siegefire.Game.Structure.ClusterMesh>().Single(m => m.Enabled);
            var items = new List<RenderItem>();
            long start = Stopwatch.GetTimestamp();
            mesh.CollectItems(items);
            double firstMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            int merged = mesh.MergedBlocks;
            var burnable = host.World.FindObjectsOfType<Siegefire.Game.Structure.Block>().First(b => b.fireSensitivity > 0f);
            burnable.Ignite(igniteImmediately: true, withFX: false);
            host.Step();
            items.Clear();
            start = Stopwatch.GetTimestamp();
            mesh.CollectItems(items);
            double againMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"merged meshes of {blocks,5} blocks: first build {firstMs:0.0} ms ({merged} blocks merged, {items.Count} parts), rebuilt after a block caught fire {againMs:0.00} ms"));
        }
    }
}
