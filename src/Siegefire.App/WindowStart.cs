using Siegefire.Game.Flow;

namespace Siegefire.App;

/// <summary>How the window opens: the command line's size if it gave one, else as the player left it (size and fullscreen).</summary>
public static class WindowStart
{
    public const int SmallestSide = 64;
    public const int LargestSide = 8192;

    public static (int Width, int Height, bool Fullscreen) Choose(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!SaveController.IsOpen)
        {
            return (options.Width, options.Height, false);
        }

        bool fullscreen = SaveController.Fullscreen;
        if (options.SizeGiven)
        {
            return (options.Width, options.Height, fullscreen);
        }

        int width = SaveController.WindowWidth;
        int height = SaveController.WindowHeight;
        bool saved = width is >= SmallestSide and <= LargestSide && height is >= SmallestSide and <= LargestSide;
        return saved ? (width, height, fullscreen) : (options.Width, options.Height, fullscreen);
    }
}
