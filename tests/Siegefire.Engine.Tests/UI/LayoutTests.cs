/*
 * Checks that canvas scaling, anchoring, the layout groups and template copying put UI elements
 * where expected, and that a button's bound calls survive copying. The layout tests build elements
 * on a UiFixture canvas, run a frame with Host.Step so that the layout is worked out, and then
 * compare rectangles. Screen rectangles are in pixels with Y pointing up, while the layout group
 * tests go through Local to compare in canvas units. The last two tests call Press directly and
 * need no frame.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The match value picks which window side sets the scale against the 1080 x 1920 reference. At
    /// 960 x 960, match 0 follows the width, 960 / 1080 = 0.889, so the canvas is 1080 units each
    /// way; match 1 follows the height, 960 / 1920 = 0.5, which gives 1920 units each way.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 0.5f, 1f, 1080f, 1920f)]
    [InlineData(960, 960, 0f, 960f / 1080f, 1080f, 1080f)]
    [InlineData(960, 960, 1f, 0.5f, 1920f, 1920f)]
    public void CanvasScalesToTheWindow(int width, int height, float match, float scale, float unitsWide, float unitsHigh)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        var corner = UiBuilder.Element(ui.Root, "TopRight");
        // An offset of -20 on both axes from the top-right anchor. The edges expected below sit
        // exactly 20 units inside, so Place has to pivot the element on that same corner and not
        // on its centre.
        corner.Place(new Vector2(1f, 1f), new Vector2(100f, 100f), new Vector2(-20f, -20f));
        ui.Host.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(unitsWide, ui.Canvas.Size.X, 1);
        Assert.Equal(unitsHigh, ui.Canvas.Size.Y, 1);

        // The corner element stays 20 units from the top-right corner at any window size.
        var rect = corner.ScreenRect;
        Assert.Equal(width - (20f * scale), rect.Max.X, 2);
        Assert.Equal(height - (20f * scale), rect.Max.Y, 2);
        Assert.Equal(100f * scale, rect.Width, 2);
    }

    /// <summary>
    /// The smaller of the two side ratios has to win. For 1280 x 1000 they are 1.185 and 0.521, so
    /// the canvas becomes about 2458 x 1920 units; for 400 x 1000 they are 0.370 and 0.521, which
    /// gives 1080 x 2700.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)] // the shape of the reference: as any other mode
    [InlineData(1280, 1000, 1000f / 1920f)] // wide: the height decides, the reference stays whole
    [InlineData(400, 1000, 400f / 1080f)] // narrow: the width decides
    public void A_canvas_fitting_its_reference_keeps_all_of_it_inside_the_window(int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.ScaleMode = CanvasScaleMode.FitReference;
        ui.Host.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // The 0.01 allows for float rounding when pixels are divided by the scale, since one side
        // should land exactly on the reference.
        Assert.True(ui.Canvas.Size.X >= 1080f - 0.01f && ui.Canvas.Size.Y >= 1920f - 0.01f, $"the canvas is {ui.Canvas.Size} units");
    }

    [Fact]
    public void ResizingTheWindowMovesAnchoredElements()
    {
        using var ui = new UiFixture();
        var bottom = UiBuilder.Element(ui.Root, "Bar");
        // Anchors from (0, 0) to (1, 0) stretch the bar over the canvas width, so the size's X of
        // 0 means no extra width. Y is a real height: 200 units at scale 0.5 are the 100 pixels
        // expected below.
        bottom.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 200f), Vector2.Zero);
        ui.Host.Step();
        Assert.Equal(new UiRect(0f, 0f, 540f, 100f), bottom.ScreenRect);

        ui.Host.SetScreenSize(1080, 960);
        ui.Host.Step();

        // Width and bottom edge are checked because they hold at any scale; the height in pixels
        // would depend on how the canvas weighs the new width against the unchanged height.
        var r = bottom.ScreenRect;
        Assert.Equal(1080f, r.Width, 2);
        Assert.Equal(0f, r.Y, 2);
    }

    [Fact]
    public void HorizontalLayoutPlacesChildrenLeftToRightWithPaddingAndSpacing()
    {
        using var ui = new UiFixture();
        var row = UiBuilder.Element(ui.Root, "Row");
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 300f), Vector2.Zero);
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10f;
        layout.Padding.Left = 30f;
        layout.Padding.Top = 20f;
        var sizes = new[] { new Vector2(100f, 50f), new Vector2(200f, 80f), new Vector2(50f, 50f) };
        // ToList creates the children here, once and ahead of the hidden one. A lazy Select would
        // build new elements each time it was enumerated.
        var children = sizes.Select((s, i) =>
        {
            var c = UiBuilder.Element(row.SceneObject, "C" + i);
            c.SizeDelta = s;
            return c;
        }).ToList();
        // An inactive child must take neither room nor spacing; otherwise the preferred width
        // below would come out above 400.
        var hidden = UiBuilder.Element(row.SceneObject, "Hidden");
        hidden.SceneObject.SetActive(false);
        ui.Host.Step();

        // Left edges relative to the row's left edge, top edges relative to its top.
        var rowRect = Local(row, row);
        // Rounded because Local goes to screen pixels and back, which can leave small float errors
        // that an exact array comparison would reject.
        float[] lefts = children.Select(c => MathF.Round(Local(c, row).X - rowRect.X, 2)).ToArray();
        float[] tops = children.Select(c => MathF.Round(rowRect.Max.Y - Local(c, row).Max.Y, 2)).ToArray();
        // Each left edge is the previous one plus that child's width and the spacing: 30, then 30
        // + 100 + 10 = 140, then 140 + 200 + 10 = 350.
        Assert.Equal([30f, 140f, 350f], lefts);
        Assert.Equal([20f, 20f, 20f], tops);
        // Width is 30 + 100 + 10 + 200 + 10 + 50 = 400; height is the top padding plus the tallest
        // child, 20 + 80 = 100. The row's own 1000 x 300 plays no part.
        Assert.Equal(new Vector2(400f, 100f), layout.PreferredSize());
    }

    [Fact]
    public void GridLayoutFillsRowsFromTheTopLeftAndCentresTheBlock()
    {
        using var ui = new UiFixture();
        var panel = UiBuilder.Element(ui.Root, "Grid");
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(500f, 500f), Vector2.Zero);
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 100f);
        grid.Spacing = new Vector2(10f, 20f);
        grid.ColumnCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var cells = Enumerable.Range(0, 5).Select(i => UiBuilder.Element(panel.SceneObject, "Cell" + i)).ToList();
        ui.Host.Step();

        var rect = Local(panel, panel);

        // Block width 3 x 100 + 2 x 10 = 320, centred in 500: starts 90 from the left.
        var expected = new[] { (90f, 0f), (200f, 0f), (310f, 0f), (90f, 120f), (200f, 120f) };
        // The short second row starts at 90 like the first: the block is centred as a whole, not
        // row by row. Rows are 100 + 20 = 120 units apart.
        for (int i = 0; i < cells.Count; i++)
        {
            var r = Local(cells[i], panel);
            Assert.Equal(expected[i].Item1, r.X - rect.X, 3);
            Assert.Equal(expected[i].Item2, rect.Max.Y - r.Max.Y, 3);
            Assert.Equal(new Vector2(100f, 100f), r.Size);
        }

        // With a column count of 0 the grid works out how many cells fit the width: four take 4 x
        // 100 + 3 x 10 = 430 of the 500 units, while five would take 540.
        grid.ColumnCount = 0;
        Assert.Equal(4, grid.Columns(5));
    }

    [Fact]
    public void MovingTheTransformByCodeMovesTheAnchoredPosition()
    {
        using var ui = new UiFixture();
        var coin = UiBuilder.Image(ui.Root, "Coin", UiShapes.Circle, UiColor.White).RectTransform;
        coin.Place(new Vector2(0.5f, 0.5f), new Vector2(80f, 80f), Vector2.Zero);
        ui.Host.Step();

        // The screen centre is (270, 480), so this moves the coin 100 pixels right and up, which
        // is 200 units at scale 0.5. The next step must carry that back into AnchoredPosition
        // instead of laying the coin out at its old place.
        coin.Transform.Position = new Vector3(370f, 580f, 0f);
        ui.Host.Step();

        Assert.Equal(new Vector2(200f, 200f), coin.AnchoredPosition);
        Assert.Equal(new Vector2(370f, 580f), coin.ScreenRect.Center);
    }

    [Fact]
    public void CopiesOfATemplateKeepItsLayoutOrTakeTheGivenPosition()
    {
        using var ui = new UiFixture();
        var template = new SceneObject("CoinTemplate");
        var rect = template.AddComponent<RectTransform>();
        rect.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(80f, 80f), new Vector2(100f, -100f));
        template.AddComponent<Image>().Sprite = UiShapes.Circle;

        var kept = ui.World.Instantiate(template, ui.Root.Transform).GetComponent<RectTransform>()!;
        // A position given to Instantiate is in screen pixels and overrides the template's
        // anchored offset; the copy above gets none and keeps that offset.
        var placed = ui.World.Instantiate(template, new Vector3(270f, 480f, 0f), Quaternion.Identity, ui.Root.Transform).GetComponent<RectTransform>()!;
        ui.Host.Step();

        // 100 units from the left, 100 down from the top, at half scale.
        Assert.Equal(new Vector2(50f, 910f), kept.ScreenRect.Center);
        Assert.Equal(new Vector2(270f, 480f), placed.ScreenRect.Center);
    }

    [Fact]
    public void PersistentCallsAreCopiedWithTheButtonAndPointAtTheCopy()
    {
        using var ui = new UiFixture();
        var template = new SceneObject("Menu");
        template.AddComponent<RectTransform>();
        var target = template.AddComponent<ClickTarget>();
        var button = UiBuilder.Button(template, "Play", "Play", null, UiColor.White);
        // The call is bound to a target and a method name, so a copy can find the same component
        // within itself. Press on the copy must raise the copy's Count and leave the template's at
        // 0.
        button.OnClick.AddPersistentCall(target, nameof(ClickTarget.Clicked));
        // Listeners added in code must not travel with a copy; if this one did, pressing the copy
        // would run the throw.
        button.OnClick.AddListener(() => throw new InvalidOperationException("code listeners belong to the template"));

        var copy = ui.World.Instantiate(template, ui.Root.Transform);
        copy.GetComponentInChildren<Button>()!.Press();

        Assert.Equal(1, copy.GetComponent<ClickTarget>()!.Count);
        Assert.Equal(0, target.Count);
    }

    [Fact]
    public void MissingBoundOperationIsLoggedAndOthersStillRun()
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.AddButton(Vector2.Zero);
        // The name is looked up when the button is pressed, so a wrong one shows up as a logged
        // error and must not keep the fixture's click counter from running.
        button.OnClick.AddPersistentCall(button, "NoSuchOperation");

        button.Press();

        Assert.Equal(1, clicks());
        Assert.True(ui.Host.LogContains(LogLevel.Error, "'NoSuchOperation' does not exist on Button"));
    }

    private sealed class ClickTarget : Component
    {
        public int Count { get; private set; }

        public void Clicked() => Count++;
    }

    /// <summary>The element's rectangle in another element's local units.</summary>
    private static UiRect Local(RectTransform element, RectTransform space)
    {
        // Only two opposite corners are carried over, so the result is right for elements that are
        // not rotated against each other. Local(row, row) takes the same route, which puts both
        // sides of a comparison in the same units.
        var r = element.Rect;
        var min = space.ScreenToLocal(element.ToScreen(r.Min));
        var max = space.ScreenToLocal(element.ToScreen(r.Max));
        return UiRect.FromMinMax(min, max);
    }
}
