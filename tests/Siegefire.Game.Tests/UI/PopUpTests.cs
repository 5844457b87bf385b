/*
 * Checks three pieces of on-screen feedback apart from the real game screens: the pooled pop-up
 * texts, the announcer that counts crate chains through them, and the finger that mirrors the
 * pointer. Each class builds a small canvas by hand, sets the component's fields itself and steps
 * a headless host to make time pass. The fields have to be set before the first step or
 * activation, because the components work from them. The crate tests add a built level, whose
 * explosions feed the announcer.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.UI;
using Siegefire.Game.Structure;
using Siegefire.Game.Tests.Structure;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.UI;

/// <summary>The pool of pop-up texts on a bare canvas, and the crate chains that the announcer counts.</summary>
public sealed class PopUpTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly PopUpUI popUps;
    private readonly Text source;

    public PopUpTests()
    {
        // An empty scene is enough, as the canvas is added after it has loaded.
        host.RegisterScene("Pop ups", _ => { });
        host.LoadScene(0);
        var root = UiBuilder.CreateCanvas(host.World, "Canvas").SceneObject;
        var area = UiBuilder.Image(root, "Area", null, UiColor.White);
        // Centred and 400 by 200, which gives the limits of 200 and 100 either way that the random
        // placement is held to.
        area.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 200f), Vector2.Zero);
        source = UiBuilder.Text(area.SceneObject, "Source", "", 80f, UiColor.White);
        // The template stays hidden and is not part of the pool: a request that shows nothing
        // leaves Pool empty.
        source.SceneObject.SetActive(false);
        popUps = root.AddComponent<PopUpUI>();
        popUps.spawnArea = area;
        popUps.sourceText = source;
        popUps.maxTexts = 3;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Evaluated anew at each use and in pool order, which is the order of the slots and not of the
    /// requests.
    /// </summary>
    private IEnumerable<Text> Showing => popUps.Pool.Where(t => t.SceneObject.ActiveSelf);

    [Fact]
    public void Two_at_once_use_two_texts_and_a_third_after_both_ended_reuses_the_first()
    {
        // After the colour come the size, the seconds on screen and whether the place is random.
        popUps.Pop("ONE", UiColor.White, 1f, 0.5f, true);
        popUps.Pop("TWO", UiColor.White, 1f, 0.5f, true);
        Assert.Equal(["ONE", "TWO"], Showing.Select(t => t.Content));

        host.StepSeconds(0.6f);
        Assert.Empty(Showing);
        // An ended text stays in the pool, hidden, emptied and back at scale one, so its next use
        // starts without traces of the last.
        Assert.All(popUps.Pool, t => Assert.Equal(("", Vector3.One), (t.Content, t.Transform.LocalScale)));

        popUps.Pop("THREE", UiColor.White, 1f, 0.5f, true);
        Assert.Same(popUps.Pool[0], Showing.Single());
        Assert.Equal(2, popUps.Pool.Count);
    }

    [Fact]
    public void The_pool_never_holds_more_than_its_size_and_a_full_pool_gives_the_oldest_to_the_newest()
    {
        for (int i = 1; i <= 5; i++)
        {
            // At one second each, none ends during the loop, so the fourth and fifth requests have
            // to take over a text in use.
            popUps.Pop("POP " + i, UiColor.White, 1f, 1f, true);
            host.Step();
        }

        Assert.Equal(3, popUps.Pool.Count);
        // POP 1 to 3 fill the slots in order, then POP 4 takes the slot of POP 1 and POP 5 that of
        // POP 2. POP 3 is left as the oldest, though it stands last.
        Assert.Equal(["POP 4", "POP 5", "POP 3"], popUps.Pool.Select(t => t.Content));

        // The taken-over texts run their full time again: "POP 3" ends first.
        host.StepSeconds(0.95f);
        // POP 4 is just one step younger than POP 3, so the wait has to fall between their two
        // ends.
        Assert.Equal(["POP 4", "POP 5"], Showing.Select(t => t.Content));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_request_without_text_shows_nothing(string? text)
    {
        popUps.Pop(text!, UiColor.White, 1f, 1f, true);
        host.Step();
        // A blank request does not even create a text, so it cannot use up a slot or push out one
        // that is showing.
        Assert.Empty(popUps.Pool);
    }

    [Fact]
    public void A_pop_up_grows_by_the_curve_and_ends_on_time_while_the_game_is_paused()
    {
        // Pop-ups have to run on unscaled time, or this one would stay at its first size and never
        // end.
        host.World.Time.TimeScale = 0f;
        popUps.Pop("PAUSED", new Vector4(1f, 0f, 0f, 1f), 2f, 1f, false);
        var text = Showing.Single();
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), text.Color);

        host.StepSeconds(0.5f);
        // Half of the one-second life has passed, so the scale is the curve at 0.5 times the size
        // of 2. One decimal leaves room for the length of a frame.
        Assert.Equal(popUps.preset.Evaluate(0.5f) * 2f, text.Transform.LocalScale.X, 1);
        host.StepSeconds(0.55f);
        Assert.False(text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Random_placement_stays_inside_the_area_and_tilt_range_and_a_fixed_one_keeps_the_last_place()
    {
        for (int i = 0; i < 20; i++)
        {
            // The short life ends within the two steps below, so each round gets the first slot
            // again with a new place and tilt.
            popUps.Pop("X", UiColor.White, 1f, 0.01f, true);
            var text = popUps.Pool[0];
            var p = text.Transform.LocalPosition;
            Assert.InRange(p.X, -200f, 200f);
            Assert.InRange(p.Y, -100f, 100f);
            float tilt = EulerAngles.FromQuaternion(text.Transform.LocalRotation).Z;
            // The angle may be read as 0 to 360, where a tilt of -10 comes out as 350; its
            // distance from 360 is then 10 and passes.
            Assert.True(MathF.Abs(tilt) <= 30.01f || MathF.Abs(tilt - 360f) <= 30.01f, $"tilted {tilt}");
            host.Step(2);
        }

        var last = popUps.Pool[0].Transform.LocalPosition;
        popUps.Pop("STILL", UiColor.White, 1f, 1f, false);
        // A reused text without random placement stays where its last use left it and does not
        // return to the template's place.
        Assert.Equal(last, popUps.Pool[0].Transform.LocalPosition);
    }

    [Theory]
    [InlineData("HOSTAGES SAVED AT LAST!", 1f)]
    [InlineData("CHAIN x5!", 1.5f)]
    [InlineData("CLEARED!", 1f)]
    public void A_pop_up_at_its_largest_stays_between_the_canvas_sides_wherever_it_lands(string message, float size)
    {
        // A wide box as in the game: the box alone no longer keeps a long word on the screen.
        source.RectTransform.SizeDelta = new Vector2(900f, 120f);
        // The area's parent is the canvas, and its rectangle is taken in screen units to match
        // ToScreen below.
        var canvas = popUps.spawnArea!.RectTransform.ParentRect!.ScreenRect;
        for (int i = 0; i < 30; i++)
        {
            popUps.Pop(message, UiColor.White, size, 1f, true);
            var text = popUps.Pool[0];
            // Early in the one-second life, where the test expects the pop-up at its largest.
            host.StepSeconds(0.15f);
            foreach (var line in TextLayout.Layout(text, text.RectTransform.Rect))
            {
                // The four corners of the laid-out line, with y pointing up, so the bottom is one
                // font size below the top. A tilted text can stick out by any of them, so one side
                // is not enough.
                foreach (var corner in new[] { line.TopLeft, line.TopLeft + new Vector2(line.Width, 0f), line.TopLeft - new Vector2(0f, line.FontSize), line.TopLeft + new Vector2(line.Width, -line.FontSize) })
                {
                    float x = text.RectTransform.ToScreen(corner).X;
                    Assert.InRange(x, canvas.X, canvas.Max.X);
                }

                // A short message near the middle keeps its letters' size.
                if (message.Length <= 8 && MathF.Abs(text.Transform.LocalPosition.X) < 50f)
                {
                    // With 8 characters CLEARED! gets here, while CHAIN x5! has 9 and may be
                    // shrunk to fit.
                    Assert.Equal(80f, line.FontSize, 2);
                }
            }

            // Ends this pop-up, so that the next round finds the first slot free.
            host.StepSeconds(1f);
        }
    }

    [Fact]
    public void A_new_text_not_placed_at_random_stands_where_the_template_places_it_untilted()
    {
        source.RectTransform.AnchoredPosition = new Vector2(30f, 40f);
        popUps.Pop("HERE", UiColor.White, 1f, 1f, false);
        var text = Showing.Single();
        // A text fresh from the template has no earlier place to keep, so it takes the template's,
        // unlike a reused one.
        Assert.Equal(new Vector2(30f, 40f), text.RectTransform.AnchoredPosition);
        Assert.Equal(Quaternion.Identity, text.Transform.LocalRotation);
    }
}

/// <summary>Crates setting each other off in quick succession are a chain, and the pop-ups count it.</summary>
public sealed class CrateChainTests : IDisposable
{
    private readonly StructureFixture level = new();

    public void Dispose() => level.Dispose();

    [Fact]
    public void Crates_blowing_up_close_in_time_count_up_a_chain_and_a_pause_starts_a_new_one()
    {
        // The crates stand ten apart and are blown up one by one; the counts below hold only while
        // no blast sets off a neighbour.
        level.Add("a", 0, 0, 0, explosive: true).Add("b", 10, 0, 0, explosive: true).Add("c", 20, 0, 0, explosive: true).Add("d", 30, 0, 0, explosive: true).Start();
        var root = UiBuilder.CreateCanvas(level.World, "Canvas").SceneObject;
        var area = UiBuilder.Image(root, "Area", null, UiColor.White);
        var source = UiBuilder.Text(area.SceneObject, "Source", "", 80f, UiColor.White);
        source.SceneObject.SetActive(false);
        var popUps = root.AddComponent<PopUpUI>();
        popUps.spawnArea = area;
        popUps.sourceText = source;
        var announcer = root.AddComponent<PopUpAnnouncer>();
        announcer.popUps = popUps;
        level.Host.Step();

        Crate("a").Explode();
        Assert.Equal(1, announcer.Chain);
        // A single crate counts as a chain of 1 but is not announced; the text starts with the
        // second.
        Assert.Empty(popUps.Pool);

        level.Host.StepSeconds(1f);
        Crate("b").Explode();
        Assert.Equal("CHAIN x2!", popUps.Pool.Single().Content);
        level.Host.StepSeconds(2f);
        Crate("c").Explode();
        // Gaps of one and then two seconds both stay inside the window, so the count goes on to 3.
        Assert.Equal(3, announcer.Chain);

        // Waiting longer than the window itself keeps the test valid if chainWindow is changed.
        level.Host.StepSeconds(announcer.chainWindow + 1f);
        Crate("d").Explode();
        Assert.Equal(1, announcer.Chain);
    }

    private ExplodableBlock Crate(string name) => level[name].GetComponent<ExplodableBlock>()!;
}

/// <summary>The on-screen finger that mirrors the press.</summary>
public sealed class FingerPointerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_finger_shrinks_while_pressed_follows_the_pointer_and_hides_on_release_unless_always_shown(bool showWhileMoving)
    {
        host.RegisterScene("Finger", _ => { });
        host.LoadScene(0);
        var root = UiBuilder.CreateCanvas(host.World, "Canvas").SceneObject;
        var holder = UiBuilder.Element(root, "Holder");
        holder.Stretch();
        // Kept inactive until the fields are set, so that the component finds its pointer and
        // sprites when it first becomes active.
        holder.SceneObject.SetActive(false);
        var image = UiBuilder.Image(holder.SceneObject, "Pointer", UiShapes.Circle, UiColor.White);
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), Vector2.Zero);
        // A scale other than one shows that the press shrinks the image from its own size: 2 times
        // 0.7 gives the 1.4 expected below.
        image.Transform.LocalScale = new Vector3(2f);
        var up = Sprite.FromPixels("up", 1, 1, new byte[4]);
        var down = Sprite.FromPixels("down", 1, 1, new byte[4]);
        var finger = holder.SceneObject.AddComponent<MobileFakePointer>();
        (finger.pointer, finger.image, finger.hand0, finger.hand1, finger.showWhileMoving) = (image.Transform, image, up, down, showWhileMoving);
        holder.SceneObject.SetActive(true);
        host.Step();

        // Dormant until enabled.
        Assert.False(finger.Enabled);
        // The resting scale is taken from the image even while the component is disabled, and the
        // release has to return to it.
        Assert.Equal(new Vector3(2f), finger.scale);
        finger.Enabled = true;

        var press = new Vector2(100f, 700f);
        host.PointerDown(press);
        host.Step();
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1.4f), image.Transform.LocalScale);
        Assert.Same(down, image.Sprite);
        // The image's origin is turned into screen units and may be off by less than half a unit.
        Assert.True(Vector2.Distance(image.RectTransform.ToScreen(Vector2.Zero), press) < 0.5f);

        host.PointerMove(new Vector2(300f, 200f));
        host.Step();
        Assert.True(Vector2.Distance(image.RectTransform.ToScreen(Vector2.Zero), new Vector2(300f, 200f)) < 0.5f);

        host.PointerUp(new Vector2(300f, 200f));
        host.Step();
        Assert.Equal(new Vector3(2f), image.Transform.LocalScale);
        Assert.Same(up, image.Sprite);
        // The release restores size and sprite in both cases; only the visibility depends on
        // showWhileMoving.
        Assert.Equal(showWhileMoving, image.SceneObject.ActiveSelf);

        // A click shorter than a frame (down and up before the frame reads them) leaves the finger up.
        host.PointerDown(press);
        host.PointerUp(press);
        host.Step();
        Assert.Equal(new Vector3(2f), image.Transform.LocalScale);
        Assert.Same(up, image.Sprite);
        Assert.Equal(showWhileMoving, image.SceneObject.ActiveSelf);
    }
}
