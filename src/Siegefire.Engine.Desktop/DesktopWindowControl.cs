using Raylib_cs;
using Siegefire.Engine.Hosting;

namespace Siegefire.Engine.Desktop;

/// <summary>The real window's fullscreen switch, windowed size and scene scale, for the game's settings.</summary>
public sealed class DesktopWindowControl : WindowControl
{
    private (int Width, int Height) windowedSize;

    public DesktopWindowControl() => windowedSize = CurrentSize();

    public override bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public override (int Width, int Height) WindowedSize => windowedSize;

    public override void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != IsFullscreen)
        {
            DesktopWindow.ToggleFullscreen();
        }
    }

    /// <summary>Passed on to the renderer, which may be added after this module.</summary>
    public override float? SceneScale
    {
        get => World.GetModule<RenderModule>()?.SceneScale;
        set
        {
            if (World.GetModule<RenderModule>() is { } render)
            {
                render.SceneScale = value;
            }
        }
    }

    public override void BeginFrame()
    {
        if (!IsFullscreen)
        {
            windowedSize = CurrentSize();
        }
    }

    private static (int, int) CurrentSize() => (Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
}
