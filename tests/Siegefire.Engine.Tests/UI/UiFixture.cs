/*
 * Sets up a headless host with one canvas and a touch surface for the UI tests, and turns canvas
 * points into the screen pixels that pointer input needs. The surface's events feed two running
 * counters, so tests can tell presses that reached it from those a button took. Disposing the
 * fixture disposes the host.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.UI;

namespace Siegefire.Engine.Tests.UI;

/// <summary>A headless world with one canvas at 540 x 960 pixels (half the reference size: 1 unit = 0.5 px).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        // Set before the canvas is created, so the canvas starts with the requested window size.
        Host.SetScreenSize(width, height);
        Canvas = UiBuilder.CreateCanvas(World, "Canvas");
        Surface = World.CreateObject("Touch").AddComponent<TouchSurface>();
        Surface.OnPointerDown.AddListener(() => SurfaceDowns++);
        Surface.OnPointerUp.AddListener(() => SurfaceUps++);
    }

    public HeadlessHost Host { get; } = new();

    public World World => Host.World;

    public Canvas Canvas { get; }

    public TouchSurface Surface { get; }

    public int SurfaceDowns { get; private set; }

    public int SurfaceUps { get; private set; }

    public SceneObject Root => Canvas.SceneObject;

    /// <summary>A button of 200 x 100 units at this canvas point from the centre, counting its clicks.</summary>
    public (Button Button, Func<int> Clicks) AddButton(Vector2 position, SceneObject? parent = null)
    {
        var button = UiBuilder.Button(parent ?? Root, "Button", "OK", UiShapes.Button, UiColor.White);
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 100f), position);
        // Each button gets its own counter, captured by both lambdas. Returning a function lets a
        // test read the count later; a plain int would stay at 0.
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }

    /// <summary>Canvas units from the centre to screen pixels.</summary>
    public Vector2 Screen(Vector2 canvasFromCenter) =>
        new Vector2(Host.World.Input.ScreenWidth, Host.World.Input.ScreenHeight) * 0.5f + (canvasFromCenter * Canvas.ScaleFactor);

    public void Tap(Vector2 screen) => Host.Tap(screen);

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Host.PointerDown(from);
        Host.Step();
        // The last move, at i = steps, is exactly at the target, so the release does not jump. The
        // float cast avoids integer division, which would give 0 until the end. With 0 steps there
        // is only press and release.
        for (int i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }

        Host.PointerUp(to);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
