using System.Numerics;
using Siegefire.Content;
using Siegefire.Engine.Rendering;

namespace Siegefire.App.Tests;

/// <summary>Runs the structure demo under Xvfb until the wall has parted and the straw block has burnt away, and shares the screenshot.</summary>
public sealed class StructureDemoScreenshot() : DemoScreenshot("structure", "structure.png", "3")
{
    /// <summary>Where a world point of the demo lands in the screenshot (y from the top); the camera widens its view to the portrait window's width in its first frames.</summary>
    public static (int X, int Y) Project(Vector3 world)
    {
        var content = new GameContent();
        return Project(world, host => host.RegisterScene(StructureDemo.Name, scene => StructureDemo.Build(scene, content)), framesFirst: 2);
    }
}

/// <summary>
/// What the wall shows once its blocks are drawn from merged meshes and it has changed:
/// stone wherever a block stands, the sky or the floor where a column went, and the
/// face of the block behind where a block burnt out of the front.
/// </summary>
public class StructureDemoScreenshotTests(StructureDemoScreenshot shot) : IClassFixture<StructureDemoScreenshot>
{
    [WindowTheory]
    [InlineData(-3f, "left")]
    [InlineData(3.5f, "right")]
    public void Both_halves_of_the_parted_wall_are_drawn(float x, string half)
    {
        var at = Pixel(new Vector3(x, 2.5f, 0f));

        Assert.True(IsStone(at), $"the {half} half's front at {at} is not stone");
    }

    [WindowFact]
    public void Nothing_is_drawn_where_the_column_stood()
    {
        var at = Pixel(new Vector3(StructureDemo.GoneColumnX, 2.5f, 0f));

        Assert.False(IsStone(at), $"stone is still drawn at {at}, where the column stood");
    }

    [WindowFact]
    public void The_hole_a_block_burnt_away_shows_the_face_of_the_block_behind_it()
    {
        var hole = StructureDemo.StrawCell + new Vector3(0f, 0.5f, 0f);

        var at = Pixel(hole);

        Assert.True(IsStone(at), $"the hole at {at} does not show the stone block behind it");
    }

    private (int X, int Y, (float R, float G, float B) Colour) Pixel(Vector3 world)
    {
        var (x, y) = StructureDemoScreenshot.Project(world);
        return (x, y, shot.Image.Average(x, y, 2));
    }

    /// <summary>The stone's grey-blue, lit or in shade: neither the magenta sky nor the green grass.</summary>
    private static bool IsStone((int X, int Y, (float R, float G, float B) Colour) at)
    {
        var (r, g, b) = at.Colour;
        return b >= g - 5f && b >= r - 10f && MathF.Abs(r - g) < 30f;
    }
}
