/*
 * Checks that PointerButtonQueue loses no click when the window reports several button changes
 * between two frames. Changes go in through Add or AddSecondaryPress, FeedFrame passes the next
 * share of them to the world's input, and Host.Step then lets the UI react. That order matters,
 * because the step sees only what was fed before it. The results are read from the button's click
 * counter, the touch surface's counters and the input state.
 */
using System.Numerics;
using Siegefire.Engine.Input;

namespace Siegefire.Engine.Tests.UI;

/// <summary>Clicks whose press and release the window reports within one frame.</summary>
public sealed class QuickClickTests
{
    /// <summary>
    /// In canvas units from the centre: above the fixture's button, which ends at 50, so a press
    /// here goes to the touch surface.
    /// </summary>
    private static readonly Vector2 Nothing = new(0f, 600f);

    [Fact]
    public void A_press_and_release_inside_one_frame_counts_as_a_click()
    {
        using var ui = new UiFixture();
        var (_, clicks) = ui.AddButton(Vector2.Zero);
        var queue = new PointerButtonQueue();
        ui.Host.Step();

        // These changes carry no position of their own, so they count at the pointer position
        // given to FeedFrame.
        queue.Add(true);
        queue.Add(false);
        queue.FeedFrame(ui.World.Input, ui.Screen(Vector2.Zero));
        ui.Host.Step();
        Assert.Equal(1, clicks());

        queue.Add(true);
        queue.Add(false);
        queue.FeedFrame(ui.World.Input, ui.Screen(Nothing));
        ui.Host.Step();
        Assert.Equal((1, 1), (ui.SurfaceDowns, ui.SurfaceUps));
        Assert.False(ui.Surface.IsPressed);
    }

    [Fact]
    public void Two_clicks_inside_one_frame_reach_the_game_as_two_clicks_on_two_frames()
    {
        using var ui = new UiFixture();
        var queue = new PointerButtonQueue();
        ui.Host.Step();
        // Five changes take three frames: down and up, down and up, then a down alone. One frame
        // takes at most one whole click, since a second press in it would merge with the first.
        foreach (bool down in new[] { true, false, true, false, true })
        {
            queue.Add(down);
        }

        var surface = new List<(int, int)>();
        for (int frame = 0; frame < 3; frame++)
        {
            queue.FeedFrame(ui.World.Input, ui.Screen(Nothing));
            ui.Host.Step();
            // The counters are running totals, so each entry shows all presses and releases up to
            // that frame.
            surface.Add((ui.SurfaceDowns, ui.SurfaceUps));
        }

        // The third press is still held: the last frame has it down and not yet up.
        Assert.Equal([(1, 1), (2, 2), (3, 2)], surface);
        Assert.True(ui.Surface.IsPressed);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_press_and_release_count_where_the_window_placed_them_though_the_pointer_moved_on_before_the_frame()
    {
        using var ui = new UiFixture();
        var (_, clicks) = ui.AddButton(Vector2.Zero);
        var queue = new PointerButtonQueue();
        ui.Host.Step();

        // A quick click on the button, then the pointer off it, all before the frame reads them.
        queue.Add(true, ui.Screen(Vector2.Zero));
        // A change stored with its own position is used there, so the click hits the button
        // although FeedFrame is told the pointer is already elsewhere.
        queue.Add(false, ui.Screen(Vector2.Zero));
        queue.FeedFrame(ui.World.Input, ui.Screen(Nothing));
        ui.Host.Step();
        Assert.Equal(1, clicks());
        Assert.Equal((0, 0), (ui.SurfaceDowns, ui.SurfaceUps));

        // A press off the button, the pointer already on it: a drag starts where the button went down.
        queue.Add(true, ui.Screen(Nothing));
        queue.FeedFrame(ui.World.Input, ui.Screen(Vector2.Zero));
        ui.Host.Step();
        // The recorded press point replaces the current pointer for this one frame; otherwise the
        // press would land on the button.
        Assert.Equal(ui.Screen(Nothing), ui.World.Input.PointerPosition);
        Assert.Equal(1, ui.SurfaceDowns);

        // The next frame has the pointer where it is now.
        ui.World.Input.FeedPointerMove(ui.Screen(Vector2.Zero));
        // The queue is empty now, so it must leave the fed pointer position alone. No release was
        // queued either, so the press still belongs to the surface and the click count stays at 1.
        queue.FeedFrame(ui.World.Input, ui.Screen(Vector2.Zero));
        ui.Host.Step();
        Assert.Equal(ui.Screen(Vector2.Zero), ui.World.Input.PointerPosition);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Secondary_clicks_shorter_than_a_frame_each_reach_the_game_on_a_frame_of_their_own()
    {
        using var ui = new UiFixture();
        var queue = new PointerButtonQueue();
        ui.Host.Step();
        queue.AddSecondaryPress();
        queue.AddSecondaryPress();

        var pressed = new List<bool>();
        for (int frame = 0; frame < 3; frame++)
        {
            queue.FeedFrame(ui.World.Input, ui.Screen(Nothing));
            ui.Host.Step();
            pressed.Add(ui.World.Input.SecondaryPressed);
        }

        // Each queued press is true for one frame and the third frame finds none left. The touch
        // surface must not react to this button.
        Assert.Equal([true, true, false], pressed);
        Assert.Equal((0, 0), (ui.SurfaceDowns, ui.SurfaceUps));

        queue.AddSecondaryPress();
        // A discarded press must not turn up on a later frame.
        queue.Discard();
        queue.FeedFrame(ui.World.Input, ui.Screen(Nothing));
        ui.Host.Step();
        Assert.False(ui.World.Input.SecondaryPressed);
    }
}
