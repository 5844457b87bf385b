/*
 * Drives MenuManager and the fill, slide and spin scripts frame by frame in an empty headless
 * scene, where each test builds the elements it needs under the shared root canvas. Switcher
 * connects nine panels to a MenuManager and lets the recorder on each panel write to one list, so
 * a test can check the order of switching as well as the end state. Where a script needs its
 * fields set before it first runs, the element is deactivated, the script added and configured,
 * and the element activated again.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Input;
using Siegefire.Engine.UI;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.UI;

/// <summary>The panel switcher and the fill and slide animations, on a bare canvas.</summary>
public sealed class SmallAnimationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneObject root;

    public SmallAnimationTests()
    {
        host.RegisterScene("Menu", _ => { });
        host.LoadScene(0);
        root = UiBuilder.CreateCanvas(host.World, "Canvas").SceneObject;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_switcher_shows_one_panel_at_a_time_in_field_order_and_starts_on_the_main_panel()
    {
        var (menu, panels, order) = Switcher();
        host.Step();
        // The panels array follows the order of the names in Switcher: 1 is the main menu, 2 the
        // settings, 6 the stats and 8 the gameplay panel.
        Assert.Equal([panels[1]], panels.Where(p => p.ActiveSelf));
        Assert.Same(panels[1], menu.currentScreen);

        order.Clear();
        menu.Show_StatsScreen();
        Assert.Equal([panels[6]], panels.Where(p => p.ActiveSelf));

        // The old panel goes off before the new one comes on. The seven others add nothing,
        // because deactivating an inactive object raises no callback.
        Assert.Equal(["off Main Menu", "on Stats"], order);

        // Switching off goes in the order of the fields.
        foreach (var panel in panels)
        {
            panel.SetActive(true);
        }

        order.Clear();
        menu.DisableAll();
        Assert.Equal(panels.Select(p => "off " + p.Name), order);

        Assert.Equal(
            ["Main Menu", "Settings", "Leader Board", "Level", "Shop", "Stats", "Success", "Gameplay"],
            ShowEach(menu).Select(p => p.Name));
        Assert.Equal([panels[8]], panels.Where(p => p.ActiveSelf));
    }

    [Fact]
    public void Escape_returns_to_the_main_panel_and_r_replays_the_shown_one()
    {
        var (menu, panels, order) = Switcher();
        host.Step();
        menu.Show_SettingsScreen();
        host.Step();

        Press(Key.Escape);
        Assert.Same(panels[1], menu.currentScreen);
        Assert.True(panels[1].ActiveSelf && !panels[2].ActiveSelf);

        // On the main panel Escape shows it again without replaying it.
        order.Clear();
        Press(Key.Escape);
        Assert.Empty(order);

        Press(Key.R);
        // A replay is a real off and on of the same panel, so whatever it starts on being enabled
        // runs again.
        Assert.Equal(["off Main Menu", "on Main Menu"], order);
        Assert.True(panels[1].ActiveSelf);

        // Once every panel is closed, R has nothing to replay.
        menu.CloseAll();
        order.Clear();
        Press(Key.R);
        Assert.Empty(order);
        Assert.DoesNotContain(panels, p => p.ActiveSelf);
    }

    [Theory]
    [InlineData(1f, 50)] // 0.02 a frame: 50 frames
    [InlineData(0.5f, 25)]
    [InlineData(0f, 1)] // designed empty: the routine ends on its first frame
    public void The_fill_waits_a_moment_then_grows_a_fixed_step_a_frame_to_the_designed_amount(float designed, int frames)
    {
        var image = UiBuilder.Image(root, "Bar", UiShapes.White, UiColor.White);
        image.Type = ImageType.Filled;
        image.FillAmount = designed;
        // Hidden while the script is added, so that the designed amount and loadingFill are both
        // in place when it is first enabled.
        image.SceneObject.SetActive(false);
        var anim = image.SceneObject.AddComponent<FillImageAnim>();
        anim.loadingFill = image;
        image.SceneObject.SetActive(true);
        host.Step();
        // On starting, the script has kept the designed amount in defaultFill and emptied the bar.
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(designed, anim.defaultFill);

        host.StepSeconds(FillImageAnim.StartDelay);
        // For a designed amount of 1, steps of 0.02 take 50 frames, and one more frame is allowed
        // for. The fill may end up to one step above the target, since repeated float additions
        // can land just below it and need another step.
        host.Step(frames + 1);
        Assert.InRange(image.FillAmount, designed, designed + FillImageAnim.StepPerFrame);
        host.Step(10);
        // Ten further frames must change nothing that matters: a routine still running would have
        // added up to 0.2 by now.
        Assert.InRange(image.FillAmount, designed, designed + FillImageAnim.StepPerFrame);
    }

    [Fact]
    public void A_fill_hidden_halfway_fills_to_its_designed_amount_again_when_shown_again()
    {
        var holder = UiBuilder.Element(root, "Holder").SceneObject;
        var image = UiBuilder.Image(holder, "Bar", UiShapes.White, UiColor.White);
        image.FillAmount = 0.8f;
        holder.AddComponent<FillImageAnim>(); // takes the image of its first child
        host.StepSeconds(0.4f);
        // The bar is caught partway on purpose. If the script read the amount afresh when shown
        // again, it would take this value for the designed one.
        Assert.InRange(image.FillAmount, 0.05f, 0.5f);

        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Equal(0.8f, holder.GetComponent<FillImageAnim>()!.defaultFill);
        host.StepSeconds(2f);
        // The upper limit is the designed 0.8 plus one step of 0.02.
        Assert.InRange(image.FillAmount, 0.8f, 0.82f);
    }

    [Fact]
    public void The_slide_starts_at_its_start_arrives_on_real_time_also_while_paused_and_ends()
    {
        var panel = UiBuilder.Element(root, "Panel");
        panel.SceneObject.SetActive(false);
        var slide = panel.SceneObject.AddComponent<PositionLerpAnimation>();
        slide.initialPos = new Vector2(0f, -800f);
        slide.finalPos = new Vector2(10f, 20f);
        // With game time stopped, any movement that follows can only come from real time.
        host.World.Time.TimeScale = 0f;
        panel.SceneObject.SetActive(true);

        host.Step();
        // One frame after the start at -800 the panel may have moved a little, but by less than
        // 200 units.
        Assert.True(panel.AnchoredPosition.Y < -600f, $"at {panel.AnchoredPosition}");
        host.StepSeconds(3f);
        Assert.Equal(slide.finalPos, panel.AnchoredPosition);

        // The routine is over: the element stays where something else puts it.
        panel.AnchoredPosition = Vector2.Zero;
        host.Step();
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
    }

    [Theory]
    [InlineData(false, -300f, -300f)]
    [InlineData(true, -300f, 300f)] // a slide from the top starts at the mirrored positive height
    [InlineData(true, 300f, 300f)]
    public void The_slide_from_the_top_mirrors_a_negative_start_height(bool topBottom, float startY, float expectedStartY)
    {
        var panel = UiBuilder.Element(root, "Panel");
        panel.SceneObject.SetActive(false);
        var slide = panel.SceneObject.AddComponent<PositionLerpAnimation>();
        slide.initialPos = new Vector2(0f, startY);
        slide.finalPos = Vector2.Zero;
        slide.topbottomAnim = topBottom;
        host.World.Time.TimeScale = 0f;
        panel.SceneObject.SetActive(true);
        host.Step();
        // The mirrored height is written back to initialPos itself, so a start of -300 reads 300
        // afterwards.
        Assert.Equal(expectedStartY, slide.initialPos.Y);
        // Only the sign is compared, because the first frame has already moved the panel some way
        // towards zero.
        Assert.Equal(MathF.Sign(expectedStartY), MathF.Sign(panel.AnchoredPosition.Y));
    }

    [Fact]
    public void The_spin_turns_about_the_screen_axis_on_game_time_one_way_or_the_other()
    {
        var star = UiBuilder.Element(root, "Star");
        var spin = star.SceneObject.AddComponent<RotationAnimation>();
        spin.rotationSpeed = 90;
        host.StepSeconds(1f);
        var angles = EulerAngles.FromQuaternion(star.Transform.LocalRotation);
        Assert.Equal(1, spin.direction);
        // 90 degrees a second for one second gives about 90 degrees around Z, with 5 degrees
        // either way for the length of the frames.
        Assert.InRange(angles.Z, 85f, 95f);
    }

    /// <summary>
    /// Builds the nine panels in the order of the manager's fields and returns them with the
    /// manager and the shared log. The manager has not run a frame yet, so callers step the host
    /// once before they rely on the starting panel.
    /// </summary>
    private (MenuManager Menu, SceneObject[] Panels, List<string> Order) Switcher()
    {
        string[] names = ["Splash", "Main Menu", "Settings", "Leader Board", "Level", "Shop", "Stats", "Success", "Gameplay"];
        var order = new List<string>();
        var panels = names.Select(n =>
        {
            var panel = UiBuilder.Element(root, n).SceneObject;
            panel.AddComponent<EnableRecorder>().log = order;
            return panel;
        }).ToArray();
        var menu = root.AddComponent<MenuManager>();
        (menu.SplashScreen, menu.mainMenuScreen, menu.SettingsScreen, menu.LeaderBoardScreen, menu.LevelScreen) = (panels[0], panels[1], panels[2], panels[3], panels[4]);
        (menu.ShopScreen, menu.StatsScreen, menu.SucessDialog, menu.GameplayScreen) = (panels[5], panels[6], panels[7], panels[8]);
        return (menu, panels, order);
    }

    /// <summary>
    /// Calls each show method in turn and yields the panel it made current. The sequence is lazy,
    /// so each show runs only when the caller asks for the next item, and nothing happens unless
    /// the result is enumerated.
    /// </summary>
    private static IEnumerable<SceneObject> ShowEach(MenuManager menu)
    {
        Action[] shows =
        [
            menu.Show_mainMenuScreen, menu.Show_SettingsScreen, menu.Show_LeaderBoardScreen, menu.Show_LevelScreen,
            menu.Show_ShopScreen, menu.Show_StatsScreen, menu.Show_SucessDialog, menu.Show_GameplayScreen,
        ];
        foreach (var show in shows)
        {
            show();
            yield return menu.currentScreen!;
        }
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that a second press of the same
    /// key counts as a new one.
    /// </summary>
    private void Press(Key key)
    {
        host.World.Input.FeedKey(key, true);
        host.Step();
        host.World.Input.FeedKey(key, false);
        host.Step();
    }

    private sealed class EnableRecorder : Script
    {
        /// <summary>
        /// Null until Switcher assigns it, so an enable raised while the component is being added
        /// goes unrecorded.
        /// </summary>
        public List<string>? log;

        protected override void OnEnabled() => log?.Add("on " + Name);

        protected override void OnDisabled() => log?.Add("off " + Name);
    }
}
