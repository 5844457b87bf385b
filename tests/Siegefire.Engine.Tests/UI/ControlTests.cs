/*
 * Drives toggles, sliders, scroll views and buttons through simulated pointer input and checks
 * their values, events and visuals. A UiFixture supplies the UI root and the host, and Host.Step
 * runs frames so that the controls are laid out before they are pressed. Positions are given
 * relative to the centre of the root, and ui.Screen turns them into the screen points that Tap and
 * Drag expect. The scroll tests share ScrollView, which builds a row of five buttons wider than
 * its view.
 */
using System.Numerics;
using Siegefire.Engine.UI;

namespace Siegefire.Engine.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void ToggleRaisesOnlyRealChangesAndClicksFlipIt()
    {
        using var ui = new UiFixture();
        var toggle = UiBuilder.Toggle(ui.Root, "Sound", null, null, isOn: true);
        toggle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), Vector2.Zero);
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);
        ui.Host.Step();

        toggle.IsOn = true;
        toggle.IsOn = false;
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.Checkmark!.Enabled);
        ui.Tap(ui.Screen(Vector2.Zero));

        // Setting true on a toggle that is on says nothing, the first false is heard and the
        // second is not. The silent set turns it on again, so the tap turns it off and is heard as
        // the other false.
        Assert.Equal([false, false], heard);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark.Enabled);
    }

    /// <summary>
    /// The expected value is min + (max - min) * fraction, so -1 + 2 * 0.25 = -0.5. With whole
    /// numbers 7.2 becomes 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 0.75f, 7.5f)]
    [InlineData(0f, 10f, true, 0.72f, 7f)]
    [InlineData(-1f, 1f, false, 0.25f, -0.5f)]
    public void PressingASliderSetsTheValueUnderThePointer(float min, float max, bool whole, float fraction, float expected)
    {
        using var ui = new UiFixture();
        var slider = UiBuilder.Slider(ui.Root, "Volume", null, min, max, min);
        slider.WholeNumbers = whole;
        slider.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 60f), Vector2.Zero);
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        ui.Host.Step();

        // The slider is 800 wide and centred, so its left edge is at -400 and a fraction of 0.75
        // lands at x = 200.
        ui.Tap(ui.Screen(new Vector2(-400f + (800f * fraction), 0f)));

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal([expected], heard);
        // Fill and handle follow the stored value and not the pointer: with whole numbers they
        // stand at 0.7 although the press was at 0.72.
        Assert.Equal((expected - min) / (max - min), slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(slider.FillRect.AnchorMax.X, slider.HandleRect!.AnchorMin.X, 3);
    }

    [Fact]
    public void SliderDragFollowsThePointerAndCodeValuesAreClamped()
    {
        using var ui = new UiFixture();
        var slider = UiBuilder.Slider(ui.Root, "Volume", null, 0f, 100f, 0f);
        slider.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 60f), Vector2.Zero);
        int changes = 0;
        slider.OnValueChanged.AddListener(_ => changes++);
        ui.Host.Step();

        ui.Drag(ui.Screen(new Vector2(-400f, 0f)), ui.Screen(new Vector2(0f, 0f)));
        Assert.Equal(50f, slider.Value, 2);

        slider.Value = 500f;
        // The 500 was already clamped to 100, so this repeats the current value.
        slider.Value = 100f;
        Assert.Equal(100f, slider.Value);
        // The drag gives at least one change and the clamped 500 another. The exact count depends
        // on how many steps the drag reports.
        Assert.True(changes >= 2);
        // NaN cannot be clamped into a range, so it is refused instead.
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = float.NaN);
    }

    /// <summary>
    /// Builds the view and steps the host so that callers can read sizes and positions at once. The
    /// Func beside each button returns its click count so far.
    /// </summary>
    private static (ScrollRect Scroll, List<(Button Button, Func<int> Clicks)> Items) ScrollView(UiFixture ui)
    {
        var scroll = UiBuilder.HorizontalScrollView(ui.Root, "Shop", spacing: 20f);
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 200f), Vector2.Zero);
        // Without inertia the content stays where a drag leaves it, which keeps the expected
        // positions exact.
        scroll.Inertia = false;
        var items = new List<(Button, Func<int>)>();
        for (int i = 0; i < 5; i++)
        {
            items.Add(ui.AddButton(Vector2.Zero, scroll.Content!.SceneObject));
        }

        ui.Host.Step(2);
        return (scroll, items);
    }

    [Fact]
    public void ScrollViewDragsWithinItsEdgesAndReportsTheNormalisedPosition()
    {
        using var ui = new UiFixture();
        var (scroll, _) = ScrollView(ui);

        // Five 200-wide items with 20 spacing: 1080 of content in a 600 view, 480 to travel.
        Assert.Equal(1080f, scroll.Content!.Size.X, 2);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);
        var heard = new List<Vector2>();
        scroll.OnValueChanged.AddListener(heard.Add);

        // A drag of 240 to the left covers half of the 480 available.
        ui.Drag(ui.Screen(new Vector2(100f, 0f)), ui.Screen(new Vector2(-140f, 0f)));
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 2);
        Assert.NotEmpty(heard);

        // This asks for 540 more with only 240 left, so the content stops at its right end.
        ui.Drag(ui.Screen(new Vector2(250f, 0f)), ui.Screen(new Vector2(-290f, 0f)));
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);

        scroll.HorizontalNormalizedPosition = 0.25f;
        // A quarter of 480 is 120, negative because the content moves left as the position grows.
        Assert.Equal(-120f, scroll.Content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void ButtonInAScrollViewClicksOnATapButNotWhenTheDragScrolls()
    {
        using var ui = new UiFixture();
        var (scroll, items) = ScrollView(ui);
        var first = items[0];

        // The view starts at x = -300 and the first item covers -300 to -100. The drag begins and
        // ends on that button, so only the scrolling can explain the missing click.
        ui.Drag(ui.Screen(new Vector2(-200f, 0f)), ui.Screen(new Vector2(-260f, 0f)));
        Assert.Equal(0, first.Clicks());
        Assert.True(scroll.HorizontalNormalizedPosition > 0f);

        // Brings the first item back to its starting place before the tap.
        scroll.HorizontalNormalizedPosition = 0f;
        ui.Host.Step();
        ui.Tap(ui.Screen(new Vector2(-200f, 0f)));
        Assert.Equal(1, first.Clicks());
    }

    [Fact]
    public void ScrolledOutItemsAreClippedForDrawingAndPressing()
    {
        using var ui = new UiFixture();
        var (_, items) = ScrollView(ui);
        var last = items[^1];

        // The last item sits beyond the right edge of the view.
        var lastScreen = last.Button.RectTransform.ScreenRect.Center;
        // The item starts 880 into the content, which puts its centre 380 beyond the right edge of
        // the view. The tap hits that spot, where the button lies but is cut off.
        ui.Tap(lastScreen);

        Assert.Equal(0, last.Clicks());
        // The item still has a draw entry; its clip rectangle is what keeps it from showing.
        var item = UiSystem.Of(ui.World).DrawList.First(d => d.Graphic == last.Button.TargetGraphic);
        Assert.False(item.Clip!.Value.Contains(lastScreen));
    }

    [Fact]
    public void ScrollViewGlidesAfterAFlickAndStops()
    {
        using var ui = new UiFixture();
        var (scroll, _) = ScrollView(ui);
        // The helper turned this off, so it has to be set again before the drag.
        scroll.Inertia = true;

        // Only two steps for 100 units make the pointer fast at the moment of release.
        ui.Drag(ui.Screen(new Vector2(100f, 0f)), ui.Screen(new Vector2(0f, 0f)), steps: 2);
        float afterDrag = scroll.HorizontalNormalizedPosition;
        ui.Host.Step(10);
        Assert.True(scroll.HorizontalNormalizedPosition > afterDrag);
        ui.Host.StepSeconds(5f);
        // The glide has to end at exactly zero and not creep on with an ever smaller speed.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }
}
