using System.Diagnostics;
using System.Globalization;
using Siegefire.Content;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Desktop;
using Siegefire.Engine.Desktop.UI;
using Siegefire.Engine.Physics;

namespace Siegefire.Bench;

/// <summary>
/// Every shipped level as the window plays it (the player, the characters, the weapon bar
/// and the rest of the interface, in the sandbox), without a frame cap: the median frames
/// per second with the view still, then the biggest level while explosions and fire bring
/// it down, with its worst second. Prints its figures; asserts nothing.
/// Run: xvfb-run -a dotnet run -c Release --project bench/Siegefire.Bench -- play [LEVEL NUMBERS]
/// </summary>
public static class PlayBenchmark
{
    private const float WarmUpSeconds = 1.5f;
    private const float StillSeconds = 3f;
    private const float CollapseSeconds = 10f;

    public static void Run() => Run([]);

    /// <summary>Plays the levels named by number, or every shipped level and the collapse when none is named.</summary>
    public static void Run(IReadOnlyList<string> levelNumbers)
    {
        DesktopWindow.Open(540, 960, vsync: false, targetFps: 0);
        try
        {
            Measure(new GameContent(), levelNumbers);
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <summary>What the play of the levels gave: the slowest level's median, and the biggest level's collapse (when it was played).</summary>
    public sealed record Figures(string SlowestLevel, double SlowestMedianFps, string? CollapseLevel, double CollapseMedianFps, double CollapseWorstSecondFps, string? CollapseBreakdown);

    /// <summary>Plays in the open window and prints each level's line; the collapse follows when no level is named.</summary>
    public static Figures Measure(GameContent content, IReadOnlyList<string> levelNumbers)
    {
        var chosen = levelNumbers.Count == 0 ? content.Catalogue.Levels : levelNumbers.Select(content.FindLevel).ToList();
        var medians = new List<(string Level, double Fps)>();
        foreach (var level in chosen)
        {
            var frames = Play(content, level, StillSeconds, collapse: false);
            double median = Median(frames);
            medians.Add((level.Template.Name, 1000.0 / median));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play '{level.Template.Name}', view still: median {1000.0 / median:0.0} fps ({median:0.00} ms), worst second {1000.0 / WorstSecond(frames):0.0} fps; {Probe!.Summary}"));
        }

        var slowest = medians.MinBy(m => m.Fps);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play, every level: slowest median {slowest.Fps:0.0} fps ('{slowest.Level}'), goal >= 60"));
        if (levelNumbers.Count > 0)
        {
            return new Figures(slowest.Level, slowest.Fps, null, double.NaN, double.NaN, null);
        }

        var (biggest, _) = LevelRenderBenchmark.Biggest(content);
        var collapse = Play(content, biggest, CollapseSeconds, collapse: true);
        double collapseMedian = 1000.0 / Median(collapse);
        double worstSecond = 1000.0 / WorstSecond(collapse);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play '{biggest.Template.Name}', collapse: median {collapseMedian:0.0} fps, worst second {worstSecond:0.0} fps (goals >= 60 and >= 45); {Probe!.Summary}"));
        return new Figures(slowest.Level, slowest.Fps, biggest.Template.Name, collapseMedian, worstSecond, Probe.Summary);
    }

    /// <summary>Plays a level in the open window as the game's window does, the interface painted over it; answers the shown frames' times in milliseconds after the warm-up.</summary>
    private static List<double> Play(GameContent content, LoadedLevel level, float seconds, bool collapse)
    {
        using var world = new World(new WorldOptions { Seed = 1, LogToStandardError = false, LogToFile = false, PhysicsThreads = PhysicsWorld.SuggestedStepThreads });
        var render = world.AddModule(new RenderModule());
        using var ui = new UiPainter { FontForSize = render.Text.FontFor };
        using var uiOverlay = render.AddOverlay(() => ui.Paint(world));
        var probe = world.AddModule(new FrameProbe(WarmUpSeconds, collapse ? content : null, render));
        Probe = probe;
        SandboxScene.Register(world, content, level);
        world.LoadSceneNow(0);
        world.Input.SetScreenSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var clock = new FixedFrameClock();
        var started = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (started.Elapsed.TotalSeconds < WarmUpSeconds + seconds)
        {
            long now = Stopwatch.GetTimestamp();
            clock.RunFrames(world, (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }

        world.Shutdown();
        return probe.FrameMs;
    }

    /// <summary>The last level's probe, for its breakdown.</summary>
    private static FrameProbe? Probe { get; set; }

    private static double Median(List<double> frames)
    {
        var sorted = frames.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>The slowest run of shown frames that lasted about a second: its mean frame time.</summary>
    private static double WorstSecond(List<double> frames)
    {
        double worst = 0;
        for (int start = 0; start < frames.Count; start++)
        {
            double sum = 0;
            int end = start;
            while (end < frames.Count && sum < 1000.0)
            {
                sum += frames[end++];
            }

            if (sum < 1000.0)
            {
                break;
            }

            worst = Math.Max(worst, sum / (end - start));
        }

        return worst;
    }

    /// <summary>Times every shown frame after the warm-up; with content, sets off an explosion and fires every second and a half.</summary>
    private sealed class FrameProbe(float warmUpSeconds, GameContent? collapseWith, RenderModule render) : WorldModule
    {
        private long last;
        private int frame;
        private double gathering;
        private long parts;
        private long drawCalls;
        private long particles;

        public List<double> FrameMs { get; } = [];

        /// <summary>Where a shown frame's time went, on average: the frame's phases and what the renderer drew.</summary>
        public string Summary
        {
            get
            {
                int n = Math.Max(1, FrameMs.Count);
                var p = World.Profiler;
                return string.Create(CultureInfo.InvariantCulture,
                    $"per frame: physics {p.TotalMilliseconds(FramePhase.Physics) / n:0.00} ms, scripts {p.TotalMilliseconds(FramePhase.Scripts) / n:0.00}, drawing {p.TotalMilliseconds(FramePhase.Render) / n:0.00} (gathering {gathering / n:0.00}), {parts / n} parts, {drawCalls / n} draw calls, {particles / n} particles");
            }
        }

        public override int Order => 2000;

        public override void Update(float deltaTime)
        {
            if (collapseWith != null && World.Time.RealTime > warmUpSeconds && ++frame % 90 == 20)
            {
                LevelRenderBenchmark.Collapse(collapseWith, World, frame);
            }
        }

        public override void Render()
        {
            long now = Stopwatch.GetTimestamp();
            if (last != 0 && World.Time.RealTime > warmUpSeconds)
            {
                if (FrameMs.Count == 0)
                {
                    World.Profiler.ClearTotals();
                }

                FrameMs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                var stats = render.LastFrame;
                gathering += stats.CollectMilliseconds;
                parts += stats.Instances;
                drawCalls += stats.DrawCalls;
                particles += stats.Particles;
            }

            last = now;
        }
    }
}
