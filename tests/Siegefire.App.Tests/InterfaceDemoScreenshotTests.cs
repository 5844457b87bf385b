using Siegefire.Content.Scenes;
using Siegefire.Engine.Hosting;

namespace Siegefire.App.Tests;

/// <summary>The interface demo in the real window: every widget is drawn where the layout puts it, in its colour.</summary>
public sealed class InterfaceDemoScreenshotTests
{
    [WindowFact]
    public void PanelButtonToggleSliderAndFilledBarAreDrawnInTheirColours()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "ui.png");
        var (code, output) = GameProcess.Run(["--demo", "ui", "--screenshot", path, "--after", "1.5", "--data-folder", folder.Path], underXvfb: true);
        Assert.True(code == 0, $"the game exited with {code}: {output}");
        var image = PngImage.Load(path);

        using var host = new HeadlessHost();
        host.SetScreenSize(image.Width, image.Height);
        host.RegisterScene("Interface demo", UiDemoScene.Build);
        host.LoadScene(0);
        host.Step();

        foreach (var probe in UiDemoScene.Probes(host.World))
        {
            var pixel = image[probe.X, probe.Y];
            int r = (int)(probe.Color.X * 255f);
            int g = (int)(probe.Color.Y * 255f);
            int b = (int)(probe.Color.Z * 255f);

            // Hover tints and smoothed sprite edges move colours a little.
            int tolerance = 28;
            Assert.True(
                Math.Abs(pixel.R - r) <= tolerance && Math.Abs(pixel.G - g) <= tolerance && Math.Abs(pixel.B - b) <= tolerance,
                $"{probe.What} at ({probe.X}, {probe.Y}) is {pixel}, expected about ({r}, {g}, {b})");
        }
    }
}
