/*
 * Feeds drags, taps and releases to the input controller and checks what it raises on the
 * channels: the drag vector while pressing, then either a shot or a failed release. Listeners are
 * added before the pointer moves, since they only hear later events. Positions are fractions of
 * the window with y growing upwards, so pulling the finger down gives a positive Y. Tests that
 * measure the bare vector first set both sensitivities to 1; the others run with the game's own
 * values.
 */
using System.Numerics;
using Siegefire.Game.Tests.Flow;

namespace Siegefire.Game.Tests.Weapons;

/// <summary>The input controller on the touch surface, driven by pointer input.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class InputTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The vector is start minus finger, divided by a full length of 0.7 of the window. For the
    /// first case that is (0.5 - 0.15) / 0.7 = 0.5; for the last, -0.1 / 0.7 = -0.1429 across and
    /// -0.15 / 0.7 = -0.2143 up.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.5f, 0.5f, 0f)]
    [InlineData(0.0f, 0.5f, 0.7142857f, 0f)]
    [InlineData(0.5f, 0.3f, 0f, 0.2857143f)]
    [InlineData(0.6f, 0.65f, -0.1428571f, -0.2142857f)]
    public void The_drag_vector_points_from_the_finger_back_to_where_the_touch_began(float x, float y, float expectedX, float expectedY)
    {
        using var f = new WeaponFixture().Start();
        f.Rig.Input.sensitivity = 1f;
        f.Rig.Input.verticalSensitivity = 1f;
        var drags = Record(f);

        f.Drag(Centre, new Vector2(x, y), dragFrames: 1, holdFrames: 1);

        var last = drags[^1];
        Assert.Equal(expectedX, last.X, 4);
        Assert.Equal(expectedY, last.Y, 4);
    }

    /// <summary>
    /// Each axis would come to 0.5 / 0.7 = 0.714, a length of 1.01, just over the limit. Equal
    /// components afterwards show that the vector is shortened as a whole and keeps its direction.
    /// </summary>
    [Fact]
    public void A_drag_far_beyond_the_full_length_stays_at_length_one()
    {
        using var f = new WeaponFixture().Start();
        f.Rig.Input.sensitivity = 1f;
        f.Rig.Input.verticalSensitivity = 1f;
        var drags = Record(f);

        f.Drag(Centre, new Vector2(0f, 0f), dragFrames: 1, holdFrames: 1);

        Assert.Equal(1f, drags[^1].Length(), 4);
        Assert.Equal(drags[^1].X, drags[^1].Y, 4);
    }

    /// <summary>
    /// Vertical sensitivity is applied after the limit on length. A third of the window down gives
    /// 0.3333 / 0.7 * 0.42 = 0.2. The corner drag is first cut to 0.7071 on both axes, and then
    /// only Y is scaled, to 0.2970; scaling first would leave X at 0.714.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1667f, 0f, 0.2f)] // a third of the window down: some 18 degrees up
    [InlineData(0.5f, 0.3958f, 0f, 0.0626f)] // 100 pixels of 960 down: some 5.6 degrees up
    [InlineData(0.3148f, 0.5f, 0.2646f, 0f)] // 100 pixels of 540 sideways: some 12 degrees
    [InlineData(0f, 0f, 0.7071f, 0.2970f)] // no drag goes further than the full drag
    public void The_game_scales_drags_for_a_mouse(float x, float y, float expectedX, float expectedY)
    {
        using var f = new WeaponFixture().Start();
        var drags = Record(f);

        f.Drag(Centre, new Vector2(x, y), dragFrames: 1, holdFrames: 1);

        Assert.Equal(1f, f.Rig.Input.sensitivity);
        Assert.Equal(0.42f, f.Rig.Input.verticalSensitivity);
        Assert.Equal(expectedX, drags[^1].X, 3);
        Assert.Equal(expectedY, drags[^1].Y, 3);
    }

    [Fact]
    public void A_touch_shorter_than_the_minimum_time_raises_the_failed_channel_and_fires_nothing()
    {
        using var f = new WeaponFixture().Start();
        int tapUps = 0, failed = 0;
        f.Rig.Channels.OnTapUp.AddListener(_ => tapUps++);
        f.Rig.Channels.OnTapUpFailed.AddListener(() => failed++);

        f.Host.Tap(f.Screen(0.5f, 0.5f), heldFrames: 2);

        Assert.Equal((0, 1), (tapUps, failed));
        Assert.Empty(f.FiredArrows());

        // A proper shot after the failed tap shows that the failure left nothing behind: one count
        // moves and the other stays.
        f.Shoot(new Vector2(0.5f, 0.5f));
        Assert.Equal((1, 1), (tapUps, failed));
        Assert.Single(f.FiredArrows());
    }

    /// <summary>
    /// Length and time must both be enough. A pull of 0.06 fails when held for 0.12 s and passes at
    /// 0.3 s, while 0.02 fails even after 0.5 s. Every release raises exactly one of the two
    /// channels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.12f, false)] // an ordinary mouse click
    [InlineData(0f, 1.0f, false)] // a long press without a drag
    [InlineData(0.02f, 0.5f, false)] // the pointer slipped a little while held
    [InlineData(0.06f, 0.12f, false)] // a flick shorter than the minimum time
    [InlineData(0.06f, 0.3f, true)] // a deliberate drag
    [InlineData(0.3f, 0.5f, true)]
    public void A_release_counts_as_a_shot_only_after_a_deliberate_drag_held_past_the_minimum_time(float pull, float heldSeconds, bool fires)
    {
        using var f = new WeaponFixture().Start();
        int tapUps = 0, failed = 0;
        f.Rig.Channels.OnTapUp.AddListener(_ => tapUps++);
        f.Rig.Channels.OnTapUpFailed.AddListener(() => failed++);
        // Rounding keeps a quotient such as 5.9999 from losing a frame. The single drag frame
        // counts towards the time held, so one is taken off the hold.
        int frames = (int)MathF.Round(heldSeconds / f.Host.FrameTime);

        f.Drag(new Vector2(0.5f, 0.5f + pull), Centre, dragFrames: 1, holdFrames: frames - 1);
        f.Release(Centre);

        Assert.Equal(fires ? (1, 0) : (0, 1), (tapUps, failed));
        Assert.Equal(fires ? 1 : 0, f.FiredArrows().Count);
    }

    /// <summary>
    /// The minimum is tested on the travel before vertical sensitivity. Scaled, 0.028 upwards would
    /// be 0.028 / 0.7 * 0.42 = 0.0168, less than the 0.02 that the failing 0.014 gives across, and
    /// yet it has to fire.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.014f, false)] // 13 pixels of 960 up or down: a slip
    [InlineData(0f, 0.028f, true)] // 27 pixels of 960: a deliberate drag, however little it lifts the bow
    [InlineData(0.014f, 0f, false)]
    [InlineData(0.028f, 0f, true)]
    public void A_deliberate_drag_is_the_pointers_travel_the_same_up_and_across(float across, float up, bool fires)
    {
        using var f = new WeaponFixture().Start();
        int tapUps = 0;
        f.Rig.Channels.OnTapUp.AddListener(_ => tapUps++);

        f.Drag(Centre + new Vector2(across, up), Centre, dragFrames: 1, holdFrames: 20);
        f.Release(Centre);

        Assert.Equal(fires ? 1 : 0, tapUps);
    }

    /// <summary>
    /// Both channels write to one list, so it records their order as well as their number. The
    /// second tap may add only "down".
    /// </summary>
    [Fact]
    public void The_first_touch_of_a_scene_raises_first_tap_before_tap_down_and_only_once()
    {
        using var f = new WeaponFixture().Start();
        var events = new List<string>();
        f.Rig.Channels.OnFirstTapDown.AddListener(p => events.Add($"first {p}"));
        f.Rig.Channels.OnTapDown.AddListener(_ => events.Add("down"));

        f.Host.Tap(f.Screen(0.5f, 0.5f));
        f.Host.Tap(f.Screen(0.5f, 0.5f));

        Assert.Equal([$"first {Vector3.Zero}", "down", "down"], events);
    }

    [Fact]
    public void A_release_over_empty_sky_yields_the_point_ten_units_along_the_camera_ray()
    {
        using var f = new WeaponFixture().Start();
        var points = new List<Vector3>();
        f.Rig.Channels.OnTapUp.AddListener(points.Add);
        var sky = f.Screen(0.5f, 0.98f);

        // The pull is negative so that the drag starts below the release point; 0.06 above 0.98
        // would lie outside the window.
        f.Shoot(new Vector2(0.5f, 0.98f), pull: -0.06f);

        // The ray is built after the shot, so the comparison relies on the camera standing where
        // it stood at the release.
        var ray = f.Camera.ScreenPointToRay(sky);
        var expected = ray.GetPoint(10f);
        Assert.True(Vector3.Distance(expected, Assert.Single(points)) < 1e-3f);
    }

    [Fact]
    public void A_release_over_the_ground_yields_the_point_hit()
    {
        using var f = new WeaponFixture().Start();
        var points = new List<Vector3>();
        f.Rig.Channels.OnTapUp.AddListener(points.Add);

        f.Shoot(new Vector2(0.5f, 0.3f));

        // The ground lies at height 0, so Y alone tells a hit from the point ten units along the
        // ray.
        Assert.Equal(0f, Assert.Single(points).Y, 3);
    }

    [Fact]
    public void Releases_without_a_press_and_a_lost_focus_mid_drag_leave_no_stuck_aim()
    {
        using var f = new WeaponFixture().Start();
        int tapUps = 0;
        int failedTapUps = 0;
        f.Rig.Channels.OnTapUp.AddListener(_ => tapUps++);
        f.Rig.Channels.OnTapUpFailed.AddListener(() => failedTapUps++);

        // A release with no press before it must raise neither channel; the total of one failure
        // at the end covers this call too.
        f.Rig.Input.TapUp();
        Assert.Equal(0, tapUps);

        f.Drag(Centre, new Vector2(0.5f, 0.7f), holdFrames: 5);
        Assert.True(f.Rig.Input.IsPressing);
        f.World.Input.FeedFocusLost();
        f.Host.Step();

        // The window let go of the button, not the player: the touch ends without a shot.
        Assert.False(f.Rig.Input.IsPressing);
        Assert.Equal(0, tapUps);
        Assert.Equal(1, failedTapUps);
        // The preview is given time to disappear before it is checked.
        f.Host.StepSeconds(1.2f);
        Assert.False(f.Bow.trajectory!.Shown);
    }

    /// <summary>
    /// The returned list fills while the drag runs, so call this before Drag; the last entry is
    /// then the vector at the final finger position.
    /// </summary>
    private static List<Vector2> Record(WeaponFixture f)
    {
        var drags = new List<Vector2>();
        f.Rig.Channels.OnPressing.AddListener(drags.Add);
        return drags;
    }
}
