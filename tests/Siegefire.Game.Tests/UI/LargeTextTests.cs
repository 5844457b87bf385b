/*
 * Measures interface texts at the normal and the largest text size without a renderer. Both
 * classes run the real TextLayout with an estimated letter width and compare the resulting lines
 * with boxes, buttons, pictures or the screen edge. LargeTextTests covers the game's screens,
 * shops and settings rows; HouseAdvertisementLayoutTests covers the advertisements on two window
 * shapes. The text size is passed straight to the layout call, so the fixtures themselves keep
 * their own text size.
 */
using System.Numerics;
using Siegefire.Content.Economy;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Tests.Flow;

namespace Siegefire.Game.Tests.UI;

/// <summary>The interface at the largest text size: labels shrink to their place instead of running out of it.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class LargeTextTests : IDisposable
{
    private readonly ScreensFixture screens = new();

    public void Dispose() => screens.Dispose();

    // The game's bold capitals are about three quarters of their size wide.
    private static List<TextLine> Lines(Text text, float textSize) =>
        TextLayout.Layout(text, text.RectTransform.Rect, (content, size) => content.Length * size * 0.75f, textSize);

    /// <summary>
    /// A line of 12 characters at font size 20 counts as 12 * 20 * 0.75 = 180 wide. Max throws on
    /// an empty sequence, so the text must lay out to at least one line.
    /// </summary>
    private static float Widest(Text text, float textSize) => Lines(text, textSize).Max(line => line.Width);

    private static void AssertFitsItsBox(Text text, float textSize)
    {
        float widest = Widest(text, textSize);
        // The 0.01 allows for float rounding when a shrunk line fills its box exactly.
        Assert.True(widest <= text.RectTransform.Rect.Width + 0.01f, $"'{text.Content}' is {widest} wide in a box {text.RectTransform.Rect.Width} wide");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Every_button_label_of_the_screens_stays_inside_its_button(float textSize)
    {
        screens.StartLikeTheGame();
        // Most screens are hidden at any moment, so inactive buttons are included. Buttons without
        // a "Label" child or with an empty label have nothing to measure and are dropped.
        var buttons = screens.World.FindObject(Siegefire.Content.UI.GameScreens.CanvasName)!
            .GetComponentsInChildren<Button>(includeInactive: true)
            .Select(b => (Button: b, Label: b.Transform.Find("Label")?.SceneObject.GetComponent<Text>()))
            .Where(b => b.Label is { Content.Length: > 0 })
            .ToList();
        // Guards the check below, which would pass on an empty list: a known label must have been
        // found first.
        Assert.Contains(buttons, b => b.Label!.Content == "Watch replay");

        Assert.All(buttons, b =>
        {
            // The room is the button's own width, not that of the label's box, so a label box
            // wider than its button cannot hide an overflow.
            float room = b.Button.SceneObject.GetComponent<RectTransform>()!.Rect.Width;
            float widest = Widest(b.Label!, textSize);
            Assert.True(widest <= room + 0.01f, $"'{b.Label!.Content}' ({b.Button.SceneObject.Name}) is {widest} wide on a button {room} wide");
        });
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_lose_screens_messages_stay_inside_their_panel(float textSize)
    {
        screens.StartLikeTheGame();
        foreach (var name in new[] { "Hostage Text", "Kicked Text" })
        {
            var message = screens.Find("Lose Screen/Panel Shadow/Panel/" + name).GetComponent<Text>()!;
            AssertFitsItsBox(message, textSize);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_rate_us_question_stays_inside_its_panel(float textSize)
    {
        using var game = new GameFixture();
        game.Start();
        var question = game.World.FindObject(Siegefire.Content.UI.GameScreens.CanvasName)!.Transform
            .Find("Rate Us/Panel Shadow/Panel/Question")!.SceneObject.GetComponent<Text>()!;
        AssertFitsItsBox(question, textSize);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_shops_labels_stay_inside_their_buttons_and_clear_of_the_pictures_beside_them(float textSize)
    {
        using var game = new GameFixture();
        game.Start();
        // Raising the event opens the shop the way its button does. The ammo panel is then
        // switched on by hand, and the step lets both settle before anything is measured.
        game.Content.Economy.OnOpenShopButtonClicked.Raise();
        var canvas = game.World.FindObject(Siegefire.Content.UI.GameScreens.CanvasName)!.Transform;
        canvas.Find("Ammo Shop/Ammo Panel")!.SceneObject.SetActive(true);
        game.Host.Step();

        foreach (string path in new[] { "Weapon Shop/Panel Shadow/Panel/Unlock Button", "Weapon Shop/Panel Shadow/Panel/Watch Ad Button", "Ammo Shop/Ammo Panel/Panel Shadow/Panel/Buy Button", "Ammo Shop/Ammo Panel/Panel Shadow/Panel/Watch Ad Button" })
        {
            var button = canvas.Find(path)!;
            var children = button.Children.Select(c => c.SceneObject).ToList();
            // The focus frame is an Image too, but it is not a picture the text has to keep clear
            // of, so it is left out by name.
            var pictures = children.Where(c => c.Name != "Focus Frame").Select(c => c.GetComponent<Image>()).OfType<Image>().ToList();
            var bounds = button.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var text in children.Select(c => c.GetComponent<Text>()).OfType<Text>().Where(t => t.Content.Length > 0))
            {
                // The longest the price or count shows.
                text.Content = text.Content.All(char.IsDigit) ? "400" : text.Content;
                foreach (var line in Lines(text, textSize))
                {
                    // Text and pictures sit in different rectangles, so both ends of the line are
                    // turned into screen coordinates before they are compared.
                    float left = text.RectTransform.ToScreen(line.TopLeft).X;
                    float right = text.RectTransform.ToScreen(line.TopLeft + new Vector2(line.Width, 0f)).X;
                    Assert.True(left >= bounds.X - 0.01f && right <= bounds.Max.X + 0.01f, $"'{line.Content}' runs from {left} to {right} in {path}, {bounds.X} to {bounds.Max.X} wide");
                    foreach (var picture in pictures)
                    {
                        var place = picture.RectTransform.ScreenRect;
                        // A line is clear when it ends before the picture or begins after it. With
                        // a picture from 100 to 140, a text from 20 to 100 passes and one from 60
                        // to 110 fails. Height is not considered.
                        Assert.True(right <= place.X + 0.01f || left >= place.Max.X - 0.01f, $"'{line.Content}' ({left} to {right}) runs into the {picture.SceneObject.Name} ({place.X} to {place.Max.X}) in {path}");
                    }
                }
            }
        }

        // The first weapon in the grid stands for the others here; its "In Hand" label is measured
        // against its own box.
        var inHand = canvas.Find("Weapon Shop/Panel Shadow/Panel/Weapon Grid")!.Children[0].Find("In Hand/Label")!.SceneObject.GetComponent<Text>()!;
        AssertFitsItsBox(inHand, textSize);

        // A panel's title ends before the close button in its corner.
        canvas.Find("Rate Us")!.SceneObject.SetActive(true);
        game.Host.Step();
        foreach (string panel in new[] { "Weapon Shop/Panel Shadow/Panel", "Ammo Shop/Ammo Panel/Panel Shadow/Panel", "Rate Us/Panel Shadow/Panel" })
        {
            var title = canvas.Find(panel + "/Ribbon/Title/Label")!.SceneObject.GetComponent<Text>()!;
            var close = canvas.Find(panel + "/Close Button")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            // Single also demands that the title stays on one line, so it cannot pass by wrapping
            // away from the close button.
            var line = Assert.Single(Lines(title, textSize));
            float right = title.RectTransform.ToScreen(line.TopLeft + new Vector2(line.Width, 0f)).X;
            Assert.True(right <= close.X, $"'{line.Content}' reaches {right}, the close button begins at {close.X} on {panel}");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Every_settings_value_stays_clear_of_its_arrow_buttons(float textSize)
    {
        screens.StartLikeTheGame();
        foreach (var row in new[] { "Game Speed Row", "Text Size Row" })
        {
            // Looks the element up again on each call, within the row of the current loop pass.
            SceneObject Part(string name) => screens.Find("Pause Overlay/Settings Panel/Panel Shadow/Panel/" + row + "/" + name);

            // Edges in the row's units: each element's place plus its own rectangle.
            float Left(string name) => Part(name).Transform.LocalPosition.X + Part(name).GetComponent<RectTransform>()!.Rect.X;
            float Right(string name) => Part(name).Transform.LocalPosition.X + Part(name).GetComponent<RectTransform>()!.Rect.Max.X;
            var value = Part("Value").GetComponent<Text>()!;
            float valuePlace = value.Transform.LocalPosition.X;
            // Both rows are given all three values, whichever of them the row itself offers, so
            // each row must have room for the five characters of "0.75x".
            foreach (var label in new[] { "0.75x", "125%", "100%" })
            {
                value.Content = label;
                foreach (var line in Lines(value, textSize))
                {
                    // The line's corner is relative to the value's own rectangle. Adding the
                    // value's place puts it in the same units as Left and Right.
                    float left = valuePlace + line.TopLeft.X;
                    float right = left + line.Width;
                    // At least 8 units must stay free on each side: if the < button ends at -60,
                    // the value may start no further left than -52.
                    Assert.True(left >= Right("Previous") + 8f, $"'{label}' in {row} starts at {left}, the < button ends at {Right("Previous")}");
                    Assert.True(right <= Left("Next") - 8f, $"'{label}' in {row} ends at {right}, the > button starts at {Left("Next")}");

                    // A larger text size never makes a value smaller than it reads at the normal size.
                    Assert.True(line.FontSize >= value.FontSize - 0.01f, $"'{label}' in {row} reads at {line.FontSize}, below its normal {value.FontSize}");
                }
            }
        }
    }
}

/// <summary>Each house advertisement laid out on a portrait and a landscape window at the normal and the largest text size.</summary>
public sealed class HouseAdvertisementLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public HouseAdvertisementLayoutTests()
    {
        // The scene is empty; it only gives the world something loaded for the advertisement to be
        // created in.
        host.RegisterScene("a", _ => { });
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Two windows, five advertisements and two text sizes make 20 cases.
    /// </summary>
    public static TheoryData<int, float, int, int> Cases()
    {
        var cases = new TheoryData<int, float, int, int>();
        foreach (var (width, height) in new[] { (540, 960), (1280, 1024) })
        {
            for (int sequence = 0; sequence < 5; sequence++)
            {
                cases.Add(sequence, 1f, width, height);
                cases.Add(sequence, 1.5f, width, height);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_parts_stand_one_under_another_and_every_text_stays_on_the_screen(int sequence, float textSize, int width, int height)
    {
        // The size is set before the advertisement is created, so its layout is made for this
        // window from the start.
        host.SetScreenSize(width, height);
        var view = new HouseAdScreens().Create(host.World, AdKind.Interstitial, sequence, () => { }, () => { });
        host.Step();
        RectTransform Part(string name) => view.Root.Transform.Find(name)!.SceneObject.GetComponent<RectTransform>()!;
        Text TextOf(string name) => Part(name).SceneObject.GetComponent<Text>()!;
        List<TextLine> Lines(Text text) =>
            TextLayout.Layout(text, text.RectTransform.Rect, (content, size) => content.Length * size * 0.75f, textSize);

        // The bottom and top of what shows of each part on the screen (y grows upwards here): a picture's or a button's box, a text's letters.
        (float Bottom, float Top) Box(string name)
        {
            // Takes the smaller and larger of the two edges, so the result is ordered whichever
            // edge the rectangle counts from.
            var rect = Part(name).ScreenRect;
            return (MathF.Min(rect.Y, rect.Max.Y), MathF.Max(rect.Y, rect.Max.Y));
        }

        (float Bottom, float Top) Letters(string name)
        {
            // Measures the written lines and not the text's box, which may be taller. The bottom
            // is the last line's top less its font size: a top at 300 with size 24 gives 276 in
            // the text's own units.
            var text = TextOf(name);
            var lines = Lines(text);
            float top = text.RectTransform.ToScreen(lines[0].TopLeft).Y;
            float bottom = text.RectTransform.ToScreen(lines[^1].TopLeft - new System.Numerics.Vector2(0f, lines[^1].FontSize)).Y;
            return (bottom, top);
        }

        Assert.Single(Lines(TextOf("Headline")));
        var column = new[]
        {
            ("the picture", Box("Glow")),
            ("the headline", Letters("Headline")),
            ("the line", Letters("Line")),
            ("the offer", Box("Play Now")),
            ("the bottom line", Letters("Reward Line")),
        };
        // Comparing each part with the one above it is enough to order the whole column. If the
        // picture comes down to 500, the headline may reach up to 500 but not to 510.
        for (int i = 1; i < column.Length; i++)
        {
            var (upperName, upper) = column[i - 1];
            var (lowerName, lower) = column[i];
            Assert.True(lower.Item2 <= upper.Item1 + 0.01f, $"{lowerName} reaches up to {lower.Item2}, {upperName} comes down to {upper.Item1} on a window {width}x{height}");
        }

        // Only the texts are checked against the sides, line by line, since a wrapped text can
        // have one line that is too long.
        foreach (var text in new[] { TextOf("Headline"), TextOf("Line"), TextOf("Reward Line") })
        {
            foreach (var line in Lines(text))
            {
                float left = text.RectTransform.ToScreen(line.TopLeft).X;
                float right = text.RectTransform.ToScreen(line.TopLeft + new System.Numerics.Vector2(line.Width, 0f)).X;
                Assert.True(left >= -0.01f && right <= width + 0.01f, $"'{line.Content}' runs from {left} to {right} on a window {width} wide");
            }
        }
    }
}
