using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Hosting;

/// <summary>
/// Runs a world without a window, frame by frame, with a fixed frame time: the way
/// tests and benchmarks drive the engine and the game. Each host has its own world
/// and its own temporary data folder, removed when the host is disposed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsDataFolder;

    public HeadlessHost(int seed = 1, bool rethrowExceptions = true, string? dataFolder = null)
    {
        ownsDataFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "siegefire-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        World = new World(new WorldOptions
        {
            Seed = seed,
            DataFolder = DataFolder,
            RethrowExceptions = rethrowExceptions,
            LogToStandardError = false,
            CaptureLog = true,
            LogToFile = false,
        });
    }

    public World World { get; }

    public string DataFolder { get; }

    /// <summary>Real seconds each <see cref="Step"/> takes; a 60 Hz display by default.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public IReadOnlyList<LogEntry> LogEntries => World.Log.Entries;

    public int RegisterScene(string name, Action<SceneBuildContext> build) => World.RegisterScene(name, build);

    public void LoadScene(int buildIndex) => World.LoadSceneNow(buildIndex);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Frame(FrameTime);
        }
    }

    /// <summary>Steps whole frames until at least this much real time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling((seconds / FrameTime) - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds or the time runs out; answers whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        double end = World.Time.RealTime + maxSeconds;
        while (!condition())
        {
            if (World.Time.RealTime >= end)
            {
                return false;
            }

            Step();
        }

        return true;
    }

    public void SetScreenSize(int width, int height) => World.Input.SetScreenSize(width, height);

    public void PointerDown(Vector2 screenPoint) => World.Input.FeedPointerDown(screenPoint);

    public void PointerMove(Vector2 screenPoint) => World.Input.FeedPointerMove(screenPoint);

    public void PointerUp(Vector2 screenPoint) => World.Input.FeedPointerUp(screenPoint);

    /// <summary>Presses, steps the given frames, releases and steps once more.</summary>
    public void Tap(Vector2 screenPoint, int heldFrames = 1)
    {
        PointerDown(screenPoint);
        Step(heldFrames);
        PointerUp(screenPoint);
        Step();
    }

    public bool LogContains(LogLevel level, string fragment) => World.Log.Contains(level, fragment);

    public void Dispose()
    {
        World.Dispose();
        if (ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
