using System.Numerics;
using Raylib_cs;
using Siegefire.Engine.Core;
using EngineColor = Siegefire.Engine.Rendering.Color;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// The frame-time display that F3 switches on and off: the frame rate, the phases of a frame
/// and the awake bodies in a dark box in the top-left corner, over everything else. The
/// figures are read four times a second so they can be read at all.
/// </summary>
public sealed class FrameTimeOverlay
{
    private const double RefreshSeconds = 0.25;

    private readonly World world;
    private readonly TextRenderer text;
    private IReadOnlyList<string> lines = [];
    private double nextRefresh;

    public FrameTimeOverlay(World world, TextRenderer text)
    {
        this.world = world;
        this.text = text;
    }

    public bool Shown { get; private set; }

    public void Toggle()
    {
        Shown = !Shown;
        nextRefresh = 0;
    }

    public void Paint()
    {
        if (!Shown)
        {
            return;
        }

        double now = Raylib.GetTime();
        if (now >= nextRefresh)
        {
            lines = FrameTimeReport.Lines(world);
            nextRefresh = now + RefreshSeconds;
        }

        float size = Math.Clamp(Raylib.GetScreenHeight() / 56f, 12f, 28f);
        float lineHeight = size * 1.2f;
        float width = 0f;
        foreach (var line in lines)
        {
            width = MathF.Max(width, text.Measure(line, size).X);
        }

        var origin = new Vector2(8f, 8f);
        float pad = size * 0.4f;
        Raylib.DrawRectangle((int)origin.X, (int)origin.Y, (int)(width + (2f * pad)), (int)((lines.Count * lineHeight) + (2f * pad)), new Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Count; i++)
        {
            text.Draw(lines[i], origin + new Vector2(pad, pad + (i * lineHeight)), size, new EngineColor(0.75f, 1f, 0.75f));
        }
    }
}
