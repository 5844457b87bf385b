/*
 * Checks which points and boxes a view volume keeps. The first test compares Touches with the
 * camera's own WorldToScreenPoint over thousands of random points, so the two projections must
 * agree. The other tests build perspective and orthographic volumes directly and probe them near
 * their edges with hand-computed boxes. Touches takes a centre and half extents, and zero extents
 * make the box a point.
 */
using System.Numerics;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

/// <summary>What a camera's volume keeps must be what lands on its screen, or a renderer would drop visible things.</summary>
public class ViewVolumeTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_point_is_inside_exactly_when_it_lands_on_the_screen_between_near_and_far(int width, int height)
    {
        // The screen size and the aspect given to ViewVolume must describe the same shape, or the
        // two projections would differ. The cast to float matters: 540 / 960 in whole numbers is
        // 0.
        using var host = new HeadlessHost();
        host.SetScreenSize(width, height);
        var obj = host.World.CreateObject("Camera");
        obj.Transform.Position = new Vector3(1f, 9f, -24f);
        obj.Transform.LookAt(new Vector3(-2f, 3f, 0f));
        var camera = obj.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClipPlane = 60f;
        var volume = camera.ViewVolume(width / (float)height);

        int inside = 0;
        int outside = 0;
        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 4000; i++)
        {
            var p = new Vector3((random.NextSingle() * 80f) - 40f, (random.NextSingle() * 50f) - 20f, (random.NextSingle() * 100f) - 40f);
            var s = camera.WorldToScreenPoint(p);
            float marginX = width * 0.01f;
            float marginY = height * 0.01f;
            // Points within 1% of a screen edge, or 0.1 of a clip plane, are judged neither way,
            // because rounding could put them on either side.
            bool clearlyIn = s.Z > camera.nearClipPlane + 0.1f && s.Z < camera.farClipPlane - 0.1f && s.X > marginX && s.X < width - marginX && s.Y > marginY && s.Y < height - marginY;
            bool clearlyOut = s.Z < camera.nearClipPlane - 0.1f || s.Z > camera.farClipPlane + 0.1f || s.X < -marginX || s.X > width + marginX || s.Y < -marginY || s.Y > height + marginY;
            if (clearlyIn)
            {
                Assert.True(volume.Touches(p, Vector3.Zero), $"{p} lands on the screen at {s} but is left out");
                inside++;
            }
            else if (clearlyOut)
            {
                Assert.False(volume.Touches(p, Vector3.Zero), $"{p} lands off the screen at {s} but is kept");
                outside++;
            }
        }

        Assert.True(inside > 100 && outside > 100, $"the sample should fall both ways: {inside} in, {outside} out");
    }

    [Fact]
    public void A_box_whose_centre_is_outside_is_kept_while_it_reaches_in()
    {
        var volume = ViewVolume.Perspective(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 1f, 0.1f, 100f);

        // tan(30 degrees) x 10 = 5.77: the right edge of the view at 10 units ahead.
        Assert.True(volume.Touches(new Vector3(6.5f, 0f, 10f), new Vector3(1f, 0.1f, 0.1f)));
        // The nearest side is at 6.5 - 0.2 = 6.3, still beyond 5.77; with a half width of 1 it was
        // at 5.5 and reached in.
        Assert.False(volume.Touches(new Vector3(6.5f, 0f, 10f), new Vector3(0.2f, 0.1f, 0.1f)));
        // The centre is behind the eye, but the box reaches z = 0.5, past the near plane at 0.1.
        // The next one ends at z = -1 and stays out.
        Assert.True(volume.Touches(new Vector3(0f, 0f, -0.5f), new Vector3(0.1f, 0.1f, 1f)));
        Assert.False(volume.Touches(new Vector3(0f, 0f, -2f), new Vector3(1f, 1f, 1f)));
    }

    [Fact]
    public void An_orthographic_box_keeps_what_lies_within_its_square_and_depth()
    {
        // Looking down from y = 20, the depths 0.05 to 40 cover y = 19.95 down to -20, and the
        // half size 10 covers x and z from -10 to 10.
        var volume = ViewVolume.Orthographic(new Vector3(0f, 20f, 0f), -Vector3.UnitY, Vector3.UnitZ, 10f, 0.05f, 40f);

        Assert.True(volume.Touches(new Vector3(9f, 0f, -9f), Vector3.Zero));
        Assert.False(volume.Touches(new Vector3(11f, 0f, 0f), Vector3.Zero));
        Assert.True(volume.Touches(new Vector3(11f, 0f, 0f), new Vector3(1.5f, 0f, 0f)));
        Assert.False(volume.Touches(new Vector3(0f, -25f, 0f), Vector3.One));
        // The box's lowest point is y = 20.5, above the near plane at 19.95.
        Assert.False(volume.Touches(new Vector3(0f, 21f, 0f), new Vector3(0.5f)));
    }
}
