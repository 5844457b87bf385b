using Siegefire.Engine.Core;

namespace Siegefire.Engine.Hosting;

/// <summary>
/// What the game may ask of the window it runs in: fullscreen or not, and the size it has
/// as a window. A windowed host adds one to the world; headless runs have none.
/// </summary>
public abstract class WindowControl : WorldModule
{
    public abstract bool IsFullscreen { get; }

    /// <summary>The window's size in pixels while it is not fullscreen (its last windowed size while it is).</summary>
    public abstract (int Width, int Height) WindowedSize { get; }

    public abstract void SetFullscreen(bool fullscreen);

    public static WindowControl? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetModule<WindowControl>();
    }
}
