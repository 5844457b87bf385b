/*
 * Checks the texture maps made from small pictures built in memory. Ramp fills an 8 by 8 grey
 * picture whose brightness depends on x alone, and the tests pass it to TextureMaps and read
 * single pixels of the result. Slopes and extremes therefore lie along u, while v stays flat.
 */
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

public class TextureMapsTests
{
    private static Texture Ramp(string name, Func<int, float> brightnessAtX)
    {
        var t = new Texture(name, 8, 8);
        t.SetPixels((x, _) => new Color(brightnessAtX(x), brightnessAtX(x), brightnessAtX(x)));
        return t;
    }

    [Fact]
    public void A_flat_picture_gives_normals_straight_out_of_the_surface()
    {
        var normal = TextureMaps.NormalFromHeight(Ramp("Flat", _ => 0.6f), "Flat_n");

        Assert.Equal("Flat_n", normal.Name);
        Assert.All(Enumerable.Range(0, 64), i =>
        {
            var c = normal.GetPixel(i % 8, i / 8);
            // A normal's component n is stored as 0.5 + 0.5n, so 0 gives 127.5, rounded to 128,
            // and 1 gives 255.
            Assert.Equal((128, 128, 255), (c.RedByte, c.GreenByte, c.BlueByte));
        });
    }

    [Fact]
    public void A_rise_towards_growing_u_tilts_the_normals_back_along_u_and_not_along_v()
    {
        // Brightness climbs from x = 2 to x = 5; the picture wraps, so only the middle columns are a clean slope.
        var normal = TextureMaps.NormalFromHeight(Ramp("Slope", x => Math.Clamp((x - 2) / 3f, 0f, 1f)), "Slope_n");

        var c = normal.GetPixel(3, 4);
        Assert.True(c.R < 0.4f, $"x component {c.R} should lean towards -u");
        Assert.InRange(c.G, 0.49f, 0.51f);
        Assert.True(c.B > 0.5f);
    }

    [Fact]
    public void A_palette_stretches_the_pictures_own_darkest_and_brightest_onto_the_two_colours()
    {
        // The greys run from 0.3 at x = 0 to 0.65 at x = 7, so the end colours come out only if
        // that range is stretched.
        var source = Ramp("Stone", x => 0.3f + (x * 0.05f));
        var dark = new Color(0.2f, 0.1f, 0f);
        var light = new Color(1f, 0.9f, 0.6f);

        var sandstone = TextureMaps.Palette(source, "Stone", dark, light);

        Assert.Equal("Stone", sandstone.Name);
        Assert.Equal(dark.RedByte, sandstone.GetPixel(0, 3).RedByte);
        Assert.Equal(light.GreenByte, sandstone.GetPixel(7, 3).GreenByte);
    }
}
