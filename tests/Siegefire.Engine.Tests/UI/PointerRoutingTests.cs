/*
 * Checks which UI element gets a pointer press: a button, a plain graphic that just covers what is
 * below, or the full-screen touch surface that takes what the UI leaves over. Tests place buttons
 * through UiFixture, send pointer input in screen pixels and compare the click counters with
 * SurfaceDowns and SurfaceUps. The element under the pointer when the press starts owns it until
 * release. The later tests cover button states, a paused game and the enable callbacks of
 * reactivated panels.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    [Fact]
    public void ButtonOverTheTouchSurfaceTakesThePress()
    {
        using var ui = new UiFixture();
        var (_, clicks) = ui.AddButton(Vector2.Zero);
        ui.Host.Step();

        // The results are read straight after Tap, with no Step between, so Tap has to run the
        // frames for both press and release.
        ui.Tap(ui.Screen(Vector2.Zero));

        Assert.Equal(1, clicks());
        Assert.Equal(0, ui.SurfaceDowns);
        Assert.Equal(0, ui.SurfaceUps);
    }

    [Fact]
    public void PressOnNothingGoesToTheSurfaceDownThenUp()
    {
        using var ui = new UiFixture();
        var (_, clicks) = ui.AddButton(Vector2.Zero);
        ui.Host.Step();

        // 600 units above the centre is far outside the button, which reaches only 50 units up.
        // Press and release get a frame each here so that the held state in between can be
        // checked.
        ui.Host.PointerDown(ui.Screen(new Vector2(0f, 600f)));
        ui.Host.Step();
        Assert.Equal((1, 0), (ui.SurfaceDowns, ui.SurfaceUps));
        Assert.True(ui.Surface.IsPressed);

        ui.Host.PointerUp(ui.Screen(new Vector2(0f, 600f)));
        ui.Host.Step();
        Assert.Equal((1, 1), (ui.SurfaceDowns, ui.SurfaceUps));
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void PressStartedOnTheSurfaceAndEndedOnAButtonIsTheSurfaces()
    {
        using var ui = new UiFixture();
        var (_, clicks) = ui.AddButton(Vector2.Zero);
        ui.Host.Step();

        // The press belongs to the surface from its first frame, so the surface also gets the
        // release over the button, and the button must not count a click it never saw begin.
        ui.Drag(ui.Screen(new Vector2(0f, 600f)), ui.Screen(Vector2.Zero));

        Assert.Equal((1, 1), (ui.SurfaceDowns, ui.SurfaceUps));
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void PressStartedOnAButtonAndReleasedElsewhereDoesNotClick()
    {
        using var ui = new UiFixture();
        var (_, clicks) = ui.AddButton(Vector2.Zero);
        ui.Host.Step();

        ui.Drag(ui.Screen(Vector2.Zero), ui.Screen(new Vector2(0f, 600f)));

        Assert.Equal(0, clicks());
        // The button keeps the press it took even though it does not click, so the surface must
        // not get a lone release without a matching press.
        Assert.Equal(0, ui.SurfaceDowns + ui.SurfaceUps);
    }

    [Theory]
    [InlineData("button not interactable")]
    [InlineData("group not interactable")]
    public void DisabledButtonDoesNotClickAndStillCoversTheSurface(string how)
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.AddButton(Vector2.Zero);
        if (how == "button not interactable")
        {
            button.Interactable = false;
        }
        else
        {
            // The group sits on the canvas root, so this also checks that the setting reaches a
            // button further down the tree.
            ui.Root.AddComponent<CanvasGroup>().Interactable = false;
        }

        ui.Host.Step();
        ui.Tap(ui.Screen(Vector2.Zero));
        // Pressing from code has to respect the disabled state too, not only the pointer route.
        button.Press();

        Assert.Equal(0, clicks());
        Assert.Equal(0, ui.SurfaceDowns);
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void TopMostOfOverlappingButtonsTakesThePress()
    {
        using var ui = new UiFixture();
        var (_, lowerClicks) = ui.AddButton(Vector2.Zero);
        // Both buttons are 200 units wide, so they span -100 to 100 and -50 to 150. The tap at 20
        // lies in both, and the one added later under the same parent is drawn on top and wins.
        var (_, upperClicks) = ui.AddButton(new Vector2(50f, 0f));
        ui.Host.Step();

        ui.Tap(ui.Screen(new Vector2(20f, 0f)));

        Assert.Equal((0, 1), (lowerClicks(), upperClicks()));
    }

    [Fact]
    public void HigherSortOrderCanvasIsOnTop()
    {
        using var ui = new UiFixture();
        var top = UiBuilder.CreateCanvas(ui.World, "Overlay", sortOrder: 5);
        var (_, overlayClicks) = ui.AddButton(Vector2.Zero, top.SceneObject);
        // The base canvas's button is added last, so being added later must not beat the sort
        // order across canvases. Both are at the centre, where the scale of either canvas makes no
        // difference.
        var (_, baseClicks) = ui.AddButton(Vector2.Zero);
        ui.Host.Step();

        ui.Tap(ui.Screen(Vector2.Zero));

        Assert.Equal((1, 0), (overlayClicks(), baseClicks()));
    }

    [Fact]
    public void PlainPanelSwallowsThePressAndTextOnAButtonPassesItOn()
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.AddButton(Vector2.Zero);
        var panel = UiBuilder.Image(ui.Root, "Panel", null, UiColor.White);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 300f), new Vector2(0f, 500f));
        // With this on, the label itself catches the pointer, and the press must climb to the
        // button that holds it. The panel has no such parent, so a press there simply ends.
        button.GetComponentInChildren<Text>()!.RaycastTarget = true;
        ui.Host.Step();

        ui.Tap(ui.Screen(new Vector2(0f, 500f)));
        ui.Tap(ui.Screen(Vector2.Zero));

        Assert.Equal(0, ui.SurfaceDowns);
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// Being invisible does not stop a group from catching the pointer; only BlocksPointer does.
    /// With alpha at 0 in both cases, the flag alone decides whether the button or the surface gets
    /// the tap.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void TransparentGroupStillRoutesUnlessItStopsBlocking(bool blocks, int expectedClicks, int expectedSurface)
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.AddButton(Vector2.Zero);
        var group = button.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksPointer = blocks;
        ui.Host.Step();

        ui.Tap(ui.Screen(Vector2.Zero));

        Assert.Equal(expectedClicks, clicks());
        Assert.Equal(expectedSurface, ui.SurfaceDowns);
    }

    [Fact]
    public void InactiveOrDisabledGraphicsAreNotHit()
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.AddButton(Vector2.Zero);
        button.SceneObject.SetActive(false);
        ui.Host.Step();
        ui.Tap(ui.Screen(Vector2.Zero));

        button.SceneObject.SetActive(true);
        ((Graphic)button.TargetGraphic!).Enabled = false;
        // The button is active again, but its graphic is what the pointer hits, so without it the
        // second tap falls through as well. That makes two surface presses in total and no click.
        ui.Host.Step();
        ui.Tap(ui.Screen(Vector2.Zero));

        Assert.Equal(0, clicks());
        Assert.Equal(2, ui.SurfaceDowns);
    }

    [Fact]
    public void HoverAndPressTintTheButton()
    {
        using var ui = new UiFixture();
        var (button, _) = ui.AddButton(Vector2.Zero);
        ui.Host.PointerMove(ui.Screen(Vector2.Zero));
        ui.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.State);

        ui.Host.PointerDown(ui.Screen(Vector2.Zero));
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(button.Colors.Pressed, button.TargetGraphic!.Tint);

        // Released away from the button, so the state goes back to Normal; over the button the
        // pointer would still be hovering.
        ui.Host.PointerUp(ui.Screen(new Vector2(0f, 700f)));
        ui.Host.Step();
        Assert.Equal(SelectionState.Normal, button.State);
    }

    [Fact]
    public void UiKeepsWorkingWhileTheGameIsPaused()
    {
        using var ui = new UiFixture();
        var (_, clicks) = ui.AddButton(Vector2.Zero);
        // A time scale of 0 stops game time, but a pause menu still has to answer, so pointer
        // routing must not depend on scaled time.
        ui.World.Time.TimeScale = 0f;
        ui.Host.Step();

        ui.Tap(ui.Screen(Vector2.Zero));

        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// Counts callbacks instead of keeping a flag, so a missing or doubled call shows.
    /// </summary>
    private sealed class EnableCounter : Script
    {
        public int Enables;
        public int Disables;

        protected override void OnEnabled() => Enables++;

        protected override void OnDisabled() => Disables++;
    }

    [Fact]
    public void ReactivatingAPanelGivesItsElementsEnableCallbacksAgain()
    {
        using var ui = new UiFixture();
        var panel = UiBuilder.Element(ui.Root, "Panel");
        var counter = UiBuilder.Image(panel.SceneObject, "Bar", null, UiColor.White).SceneObject.AddComponent<EnableCounter>();
        ui.Host.Step();

        // The panel is switched, not the counter's own object, so the change must reach children.
        // No frame runs before the check, so the callbacks have to come at once: one enable from
        // the start and one from reactivation, with one disable between.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);

        Assert.Equal((2, 1), (counter.Enables, counter.Disables));
    }
}
