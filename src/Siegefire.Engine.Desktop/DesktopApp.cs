using Raylib_cs;
using Siegefire.Engine.Core;
using Siegefire.Engine.Desktop.UI;

namespace Siegefire.Engine.Desktop;

/// <summary>How the window runs.</summary>
public sealed class DesktopRunOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Open borderless fullscreen instead of as a window.</summary>
    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second to hold; 0 runs as fast as possible (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Save a screenshot here after <see cref="ScreenshotAfterSeconds"/> and quit.</summary>
    public string? ScreenshotPath { get; init; }

    public float ScreenshotAfterSeconds { get; init; } = 1f;

    /// <summary>Quit after this much real time (none: run until closed).</summary>
    public float? QuitAfterSeconds { get; init; }

    /// <summary>Where F12 screenshots go; beside the logs by default.</summary>
    public string? ScreenshotFolder { get; init; }
}

/// <summary>
/// Runs a world in the window: opens it, adds the render and audio modules, loads the
/// first scene and runs frames until the window is closed or the game quits; then sends
/// application-quit, shuts the world down and closes the window.
/// Keys: F11 or Alt+Enter toggle fullscreen, F12 saves a screenshot, F3 shows the frame times.
/// </summary>
public static class DesktopApp
{
    /// <summary>Runs; <paramref name="afterSetup"/> sees the world once the modules exist and before the first scene loads.</summary>
    public static void Run(World world, DesktopRunOptions options, Action<World>? afterSetup = null)
    {
        DesktopWindow.Open(options.Width, options.Height, options.VSync, options.TargetFps);
        LaunchTimeline.Mark("window open");
        try
        {
            var window = world.AddModule(new DesktopWindowControl());
            if (options.Fullscreen)
            {
                window.SetFullscreen(true);
            }

            var render = world.AddModule(new RenderModule());
            world.AddModule(new DesktopAudio());
            using var ui = new UiPainter { FontForSize = render.Text.FontFor };
            using var uiOverlay = render.AddOverlay(() => ui.Paint(world));
            var frameTimes = new FrameTimeOverlay(world, render.Text);
            using var frameTimeOverlay = render.AddOverlay(frameTimes.Paint, order: 100);
            var input = new DesktopInput(world.Input);
            DesktopInput.HookButtons(world.Log);
            LaunchTimeline.Mark("renderer ready");
            try
            {
                afterSetup?.Invoke(world);
                input.Sample();
                if (world.SceneCount > 0)
                {
                    world.LoadSceneNow(0);
                }

                RunFrames(world, options, render, input, frameTimes);
            }
            finally
            {
                // Quit callbacks, the last save and the sound device's closing run while the window and its textures still exist.
                world.Shutdown();
            }
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    private static void RunFrames(World world, DesktopRunOptions options, RenderModule render, DesktopInput input, FrameTimeOverlay frameTimes)
    {
        bool screenshotRequested = false;
        var clock = new FixedFrameClock();
        var firstDrawn = new HashSet<int>();
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            int shownScene = world.ActiveSceneIndex;
            input.Sample();
            HandleWindowKeys(world, options, render, input);
            if (input.WasPressed(KeyboardKey.F3))
            {
                frameTimes.Toggle();
            }

            if (options.ScreenshotPath != null && !screenshotRequested && world.Time.RealTime >= options.ScreenshotAfterSeconds)
            {
                render.RequestScreenshot(options.ScreenshotPath);
                screenshotRequested = true;
            }

            clock.RunFrames(world, Raylib.GetFrameTime());
            ReportFirstFrame(world, shownScene, firstDrawn);
            if (screenshotRequested && !render.ScreenshotPending)
            {
                break;
            }

            if (options.QuitAfterSeconds is float limit && world.Time.RealTime >= limit)
            {
                break;
            }
        }
    }

    /// <summary>How long after launch each scene was first shown: the start-up time a player waits.</summary>
    private static void ReportFirstFrame(World world, int shownScene, HashSet<int> firstDrawn)
    {
        if (world.Time.FrameCount > 0 && firstDrawn.Add(shownScene))
        {
            double sinceLaunch = LaunchTimeline.Mark($"scene {shownScene} shown");
            world.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Scene {shownScene} first shown {sinceLaunch:0.00} s after launch"));
            if (firstDrawn.Count == 2)
            {
                world.Log.Info("Start-up: " + LaunchTimeline.Describe());
            }
        }
    }

    private static void HandleWindowKeys(World world, DesktopRunOptions options, RenderModule render, DesktopInput input)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input.WasPressed(KeyboardKey.F11) || (alt && input.WasPressed(KeyboardKey.Enter)))
        {
            DesktopWindow.ToggleFullscreen();
        }

        if (input.WasPressed(KeyboardKey.F12))
        {
            string folder = options.ScreenshotFolder ?? Path.Combine(world.DataFolder ?? Environment.CurrentDirectory, "Screenshots");
            string name = $"siegefire-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
            render.RequestScreenshot(Path.Combine(folder, name));
        }
    }
}
