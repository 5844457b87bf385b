namespace Siegefire.Engine.Rendering;

/// <summary>
/// How large the 3D scene is drawn when the player leaves it to the game. A graphics card draws
/// it at the window's full size. A software renderer's frame costs in proportion to its pixels,
/// so in a large window it draws the scene smaller and stretches it to fill the window (the
/// interface stays sharp): at most a little more pixels than a 540x960 window, never below half
/// the window's width and height.
/// </summary>
public static class SceneScaling
{
    /// <summary>The most pixels a software renderer draws the scene in when left to choose.</summary>
    public const int SoftwarePixelBudget = 600_000;

    /// <summary>The smallest share of the window's width and height the scene is drawn at.</summary>
    public const float Smallest = 0.5f;

    /// <summary>The share of the window's width and height to draw the scene at.</summary>
    public static float Automatic(int width, int height, bool softwareRenderer)
    {
        long pixels = (long)Math.Max(1, width) * Math.Max(1, height);
        if (!softwareRenderer || pixels <= SoftwarePixelBudget)
        {
            return 1f;
        }

        return Math.Max(Smallest, MathF.Sqrt(SoftwarePixelBudget / (float)pixels));
    }
}
