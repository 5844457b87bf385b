using System.Numerics;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;

namespace Siegefire.App.Tests;

/// <summary>
/// Runs one of the game's demos under Xvfb once, shares its screenshot with a test class, and says
/// where a world point of the demo lands in that picture by the engine's own camera.
/// </summary>
public abstract class DemoScreenshot : IDisposable
{
    private readonly Lazy<PngImage> image;
    private readonly TempFolder folder = new();

    protected DemoScreenshot(string demo, string fileName, string afterSeconds, params string[] moreOptions)
    {
        image = new Lazy<PngImage>(() =>
        {
            string path = Path.Combine(folder.Path, fileName);
            var (code, output) = GameProcess.Run(["--demo", demo, "--screenshot", path, "--after", afterSeconds, "--data-folder", folder.Path, .. moreOptions], underXvfb: true);
            Assert.True(code == 0, $"the game exited with {code}: {output}");
            Assert.True(File.Exists(path), $"no screenshot was written: {output}");
            Output = output;
            return PngImage.Load(path);
        });
    }

    public PngImage Image => image.Value;

    /// <summary>What the game printed while it took the screenshot.</summary>
    public string Output
    {
        get
        {
            _ = image.Value;
            return field ?? string.Empty;
        }

        private set;
    }

    /// <summary>Where a world point lands in a screenshot of the given size (y from the top), after the demo's first frames.</summary>
    protected static (int X, int Y) Project(Vector3 world, Action<HeadlessHost> registerDemo, int framesFirst, int width = 540, int height = 960)
    {
        using var host = new HeadlessHost();
        host.SetScreenSize(width, height);
        registerDemo(host);
        host.LoadScene(0);
        host.Step(framesFirst);
        var p = Camera.Main(host.World)!.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.X), height - (int)MathF.Round(p.Y));
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
