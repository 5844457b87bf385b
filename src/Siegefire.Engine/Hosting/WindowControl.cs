using Siegefire.Engine.Core;

namespace Siegefire.Engine.Hosting;

/// <summary>
/// What the game may ask of the window it runs in: fullscreen or not, the size it has as a
/// window, and how large the 3D scene is drawn in it. A windowed host adds one to the world;
/// headless runs have none.
/// </summary>
public abstract class WindowControl : WorldModule
{
    public abstract bool IsFullscreen { get; }

    /// <summary>The window's size in pixels while it is not fullscreen (its last windowed size while it is).</summary>
    public abstract (int Width, int Height) WindowedSize { get; }

    public abstract void SetFullscreen(bool fullscreen);

    /// <summary>
    /// The share of the window's width and height the 3D scene is drawn at, stretched to fill
    /// the window while the interface is drawn sharp at full size; none leaves it to the
    /// renderer (<see cref="Rendering.SceneScaling.Automatic"/>).
    /// </summary>
    public virtual float? SceneScale { get; set; }

    public static WindowControl? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetModule<WindowControl>();
    }
}
