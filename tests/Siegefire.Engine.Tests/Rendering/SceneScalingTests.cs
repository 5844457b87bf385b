using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

public class SceneScalingTests
{
    [Theory]
    [InlineData(540, 960, true, 1f)] // the portrait window: full size even in software
    [InlineData(1280, 1024, false, 1f)] // a graphics card draws every pixel
    [InlineData(1280, 1024, true, 0.6766f)] // 600,000 of 1,310,720 pixels
    [InlineData(1920, 1080, true, 0.5379f)]
    [InlineData(3840, 2160, true, 0.5f)] // never below half
    [InlineData(0, 0, true, 1f)] // a minimised window
    public void A_software_renderer_draws_large_windows_smaller_and_never_below_half(int width, int height, bool software, float expected)
    {
        float scale = SceneScaling.Automatic(width, height, software);

        Assert.Equal(expected, scale, 3);
    }
}
