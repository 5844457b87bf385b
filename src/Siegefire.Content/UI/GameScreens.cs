using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Economy;
using Siegefire.Game.UI;

namespace Siegefire.Content.UI;

/// <summary>
/// Builds the game scene's interface: one portrait canvas (1080 x 1920 reference) with the
/// menu ("tap to start" and the level number), the game screen (restart and settings
/// buttons, level, coins), the win screen (reward, coin counter and flying coins), the
/// lose screen (hostage and kick messages) and the settings panel with the sound and
/// vibration toggles. Also makes sure the run's vibration service exists. Every screen
/// starts hidden; the game controller shows them through the returned controller.
/// </summary>
public static class GameScreens
{
    public const string CanvasName = "Screens Canvas";
    public const int CanvasSortOrder = 10;

    public const string HostageMessage = "THE HOSTAGE DIED!";
    public const string KickedMessage = "YOU GOT KICKED!";
    public const string TapToStart = "TAP TO START";

    /// <summary>Where "tap to start" sits, from the bottom of the screen (reference pixels).</summary>
    public const float TapToStartHeight = 170f;

    /// <summary>How far "tap to start" keeps from the sides of its backing: room for its pulse.</summary>
    private const float TapToStartInset = 40f;

    /// <summary>
    /// The collapse plays this long before the win screen comes up. Its last coin lands
    /// 2.9 s after the screen shows, and still a few frames before the rating question
    /// (3.7 s after the victory) would hold it in the air.
    /// </summary>
    public const float WinScreenDelay = 0.6f;

    // Where the end screens' panels (and the buttons under them) come in from: the lose panel
    // drops from above, the win panel rises from below.
    private static readonly Vector2 LoseSlideFrom = new(0f, 1900f);
    private static readonly Vector2 WinSlideFrom = new(0f, -1900f);

    /// <summary>Where "watch replay" sits on the lose screen and, under the lower win panel, on the win screen (reference pixels from the bottom).</summary>
    public const float WatchReplayHeight = 260f;
    public const float WatchReplayHeightOnWin = 110f;

    /// <summary>Where "watch replay" sits on the menu, from the top of the screen (reference pixels).</summary>
    public const float WatchReplayHeightOnMenu = -270f;

    /// <summary>How far below the middle the win panel sits: the upper half keeps showing the level (a saved hostage, the collapse).</summary>
    public const float WinPanelDrop = 430f;

    internal static readonly Vector4 Ink = UiColor.FromBytes(52, 40, 66);
    private static readonly Vector4 Shadow = UiColor.FromBytes(30, 20, 40, 150);
    private static readonly Vector4 FocusColor = UiColor.FromBytes(255, 200, 40);
    private static readonly Vector4 Outline = UiColor.FromBytes(40, 28, 52, 235);
    private static readonly Vector4 Backing = UiColor.FromBytes(30, 22, 46, 120);
    private static readonly Vector4 PillColor = UiColor.FromBytes(255, 255, 255, 230);
    internal static readonly Vector4 Orange = UiColor.FromBytes(255, 146, 38);
    internal static readonly Vector4 Green = UiColor.FromBytes(76, 196, 92);
    internal static readonly Vector4 Red = UiColor.FromBytes(232, 72, 64);
    internal static readonly Vector4 Blue = UiColor.FromBytes(70, 150, 235);
    private static readonly Vector4 Dim = UiColor.FromBytes(20, 16, 40, 140);
    private static readonly Vector4 StarSocket = UiColor.FromBytes(90, 80, 110, 90);

    /// <summary>Builds the interface into the scene being built and answers its controller (not yet initialised).</summary>
    public static UIController Build(SceneBuildContext context, EventChannel? openShop = null, EventChannel? closeShop = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        var world = context.World;
        UiSystem.Of(world);
        VibrationController.EnsureExists(world, VibrationStrengths.Tiny, VibrationStrengths.Small, VibrationStrengths.Medium, VibrationStrengths.Strong);

        // In a wide window the interface takes the same share of the height as in a portrait one,
        // so the labels and buttons at the top leave the level's tower tops as free as there;
        // in a narrow one it shrinks to the width, so nothing runs off the sides.
        var canvas = UiBuilder.CreateCanvas(world, CanvasName, CanvasSortOrder);
        canvas.ScaleMode = CanvasScaleMode.FitReference;
        var root = canvas.SceneObject;
        var clickSound = root.AddComponent<AudioSource>();
        clickSound.playOnCreated = false;
        var soundObject = UiBuilder.Element(root, SoundOnEnable.SoundObjectName).SceneObject;
        var uiSound = soundObject.AddComponent<AudioSource>();
        uiSound.clip = SoundSynth.Click();
        uiSound.playOnCreated = false;
        uiSound.volume = 0.7f;

        var controller = root.AddComponent<UIController>();
        var settingsController = root.AddComponent<SettingsController>();
        var pause = PauseOverlay.Build(root, controller, settingsController);

        // Screens in drawing order; the pause overlay with the settings is moved on top of them at the end.
        controller.menuUI = BuildMenu(root, pause);
        controller.gameUI = BuildGameScreen(root, pause);
        controller.loseUI = BuildLoseScreen(root);
        controller.finishUI = BuildWinScreen(root);
        controller.winScreenDelay = WinScreenDelay;
        pause.Transform.SetAsLastSibling();
        controller.OnOpenShopButtonClicked = openShop;
        controller.OnCloseShopButtonClicked = closeShop;
        controller.menuUI.OnOpenShopButtonClicked = openShop;
        return controller;
    }

    private static MenuUI BuildMenu(SceneObject root, PauseMenu pause)
    {
        var screen = ScreenElement(root, "Menu Screen");
        SlideIn(LevelPill(screen), new Vector2(0f, 300f));
        CoinCounter(screen);
        SettingsButton(screen, pause, new Vector2(48f, -48f));

        // Low on the screen, clear of the archer's head, on a soft dark backing that reads on snow and sand.
        var backing = UiBuilder.Image(screen, "Tap To Start Backing", UiShapes.RoundedPanel, Backing);
        backing.RaycastTarget = false;
        backing.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(960f, 190f), new Vector2(0f, TapToStartHeight));
        var tap = ShadowText(backing.SceneObject, "Tap To Start", TapToStart, 120f, UiColor.White).Transform.Parent!.SceneObject;

        // One line, inset, so that a label shrunk to fit at the larger text sizes still breathes inside its backing.
        tap.GetComponent<RectTransform>()!.Stretch(TapToStartInset, 0f, TapToStartInset, 0f);
        foreach (var layer in tap.GetComponentsInChildren<Text>())
        {
            layer.Wrap = false;
        }

        tap.AddComponent<PulseAnimation>();
        SlideIn(backing.SceneObject, new Vector2(0f, -900f));

        var hand = UiBuilder.Image(screen, "Hand", ProceduralSprites.HandPointer, UiColor.White);
        hand.RaycastTarget = false;
        hand.PreserveAspect = true;
        hand.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(200f, 200f), new Vector2(0f, TapToStartHeight + 230f));
        var handPulse = hand.SceneObject.AddComponent<PulseAnimation>();
        handPulse.amount = 0.15f;

        // Under the level label, clear of "tap to start" and the archer: the last attempt at this level, when there is one.
        WatchReplay(screen, new Vector2(0.5f, 1f), new Vector2(0f, WatchReplayHeightOnMenu)).onMenu = true;

        var menu = screen.AddComponent<MenuUI>();
        screen.SetActive(false);
        return menu;
    }

    private static GameUI BuildGameScreen(SceneObject root, PauseMenu pause)
    {
        var screen = ScreenElement(root, "Game Screen");
        LevelPill(screen);
        CoinCounter(screen);

        var restart = RoundButton(screen, "Restart Button", ScreenSprites.Restart, Orange, new Vector2(48f, -48f));
        SlideIn(restart.SceneObject, new Vector2(-260f, 0f));
        SlideIn(SettingsButton(screen, pause, new Vector2(48f, -228f)), new Vector2(-260f, 0f));

        var game = screen.AddComponent<GameUI>();
        game.restartButton = restart;
        screen.SetActive(false);
        return game;
    }

    private static LoseUI BuildLoseScreen(SceneObject root)
    {
        var screen = ScreenElement(root, "Lose Screen");
        Backdrop(screen);
        var panel = Panel(screen, "Panel", new Vector2(900f, 640f));
        Ribbon(panel, "LEVEL FAILED", Red);
        SlideIn(panel.Transform.Parent!.SceneObject, LoseSlideFrom);

        var hostage = MessageText(panel, "Hostage Text", HostageMessage);
        var kicked = MessageText(panel, "Kicked Text", KickedMessage);
        var retry = UiBuilder.Text(panel, "Retry", "Try again!", 56f, UiColor.WithAlpha(Ink, 0.7f));
        retry.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(800f, 90f), new Vector2(0f, 70f));

        panel.AddComponent<SoundOnEnable>();
        SlideIn(WatchReplay(screen, WatchReplayHeight).SceneObject, LoseSlideFrom);
        var lose = screen.AddComponent<LoseUI>();
        lose.hostageText = hostage.SceneObject;
        lose.kickedText = kicked.SceneObject;
        screen.SetActive(false);
        return lose;
    }

    private static FinishUI BuildWinScreen(SceneObject root)
    {
        var screen = ScreenElement(root, "Win Screen");

        // The whole screen still catches the pointer, but only its lower half is dimmed:
        // the level stays in view above the panel while the reward comes in.
        var catcher = Backdrop(screen);
        catcher.Color = UiColor.FromBytes(0, 0, 0, 0);
        var dim = UiBuilder.Image(screen, "Lower Dim", null, Dim);
        dim.RaycastTarget = false;
        dim.RectTransform.Set(Vector2.Zero, new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        var burst = UiBuilder.Image(screen, "Shine", ProceduralSprites.Star, UiColor.FromBytes(255, 236, 140, 90));
        burst.RaycastTarget = false;
        burst.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1100f, 1100f), new Vector2(0f, 60f - WinPanelDrop));
        burst.SceneObject.AddComponent<RotationAnimation>().rotationSpeed = 25;

        var panel = Panel(screen, "Panel", new Vector2(900f, 700f));
        panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 60f);
        panel.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -14f - WinPanelDrop);
        Ribbon(panel, "LEVEL COMPLETE!", Green);
        SlideIn(panel.Transform.Parent!.SceneObject, WinSlideFrom);
        var stars = new SceneObject[WinStars.Most];
        for (int i = 0; i < stars.Length; i++)
        {
            // An empty socket for every star; the earned ones sweep in over it once the panel is up.
            float size = i == 1 ? 230f : 180f;
            var socket = UiBuilder.Image(panel, "Star Socket " + (i + 1), ProceduralSprites.Star, StarSocket);
            socket.RaycastTarget = false;
            socket.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(size, size), new Vector2((i - 1) * 230f, i == 1 ? -150f : -190f));
            var star = UiBuilder.Image(socket.SceneObject, "Star " + (i + 1), ProceduralSprites.Star, UiColor.White);
            star.RaycastTarget = false;
            star.RectTransform.Stretch();
            star.Type = ImageType.Filled;
            star.FillMethod = FillMethod.Radial360;
            star.FillOrigin = FillOrigin.Top;
            star.SceneObject.AddComponent<FillImageAnim>().loadingFill = star;
            stars[i] = star.SceneObject;
        }

        var par = UiBuilder.Text(panel, "Par", "", 60f, UiColor.WithAlpha(Ink, 0.75f));
        par.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(800f, 90f), new Vector2(0f, 250f));
        par.ShrinkToFit = true;
        par.SceneObject.SetActive(false);

        var rewardCoin = UiBuilder.Image(panel, "Reward Coin", ProceduralSprites.Coin, UiColor.White);
        rewardCoin.RaycastTarget = false;
        rewardCoin.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(130f, 130f), new Vector2(-120f, 110f));
        // One line from the coin to the panel's edge: a replay's "Replay: +50" shrinks to fit it.
        var reward = UiBuilder.Text(panel, "Reward", "+0", 110f, Orange);
        reward.Alignment = TextAnchor.MiddleLeft;
        reward.Wrap = false;
        reward.ShrinkToFit = true;
        reward.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(460f, 150f), new Vector2(190f, 100f));
        panel.AddComponent<SoundOnEnable>();

        // The counter comes last so the flying coins (its children) are drawn over the panel.
        var counter = CounterPill(screen, "Coin Counter");
        var icon = counter.transform.Transform.Find("Coin")!.SceneObject;
        var coin = icon.AddComponent<CoinUI>();
        coin.coinScale = new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.5f, 1.35f), new Keyframe(1f, 1f));
        coin.coinScale.SmoothTangents();
        var ring = icon.AddComponent<AudioSource>();
        ring.clip = SoundSynth.Coin();
        ring.playOnCreated = false;
        ring.volume = 0.6f;
        coin.sound = ring;

        // Under the win panel, which sits low: the reward on it stays in view. It comes in
        // with the panel, so the panel never passes under it on its way up.
        SlideIn(WatchReplay(screen, WatchReplayHeightOnWin).SceneObject, WinSlideFrom);
        var finish = screen.AddComponent<FinishUI>();
        finish.coinsAmount = counter.text;
        finish.coinImg = icon;
        finish.rewardText = reward;
        finish.stars = stars;
        finish.parText = par;
        screen.SetActive(false);
        return finish;
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>The element slides to where it was placed from an offset, every time its screen is shown.</summary>
    internal static void SlideIn(SceneObject target, Vector2 offset)
    {
        var rect = target.GetComponent<RectTransform>()!;
        var slide = target.AddComponent<PositionLerpAnimation>();
        slide.finalPos = rect.AnchoredPosition;
        slide.initialPos = rect.AnchoredPosition + offset;
        slide.topbottomAnim = offset.Y > 0f;
        slide.animationSpeed = 9f;
    }

    internal static SceneObject ScreenElement(SceneObject root, string name)
    {
        var rect = UiBuilder.Element(root, name);
        rect.Stretch();
        return rect.SceneObject;
    }

    internal static Image Backdrop(SceneObject screen)
    {
        // Catches the pointer, so nothing behind a modal screen can be aimed at.
        var backdrop = UiBuilder.Image(screen, "Backdrop", null, Dim);
        backdrop.RectTransform.Stretch();
        return backdrop;
    }

    internal static SceneObject Panel(SceneObject parent, string name, Vector2 size)
    {
        var shadow = UiBuilder.Image(parent, name + " Shadow", UiShapes.RoundedPanel, UiColor.FromBytes(20, 10, 30, 90));
        shadow.RectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0f, -14f));
        var panel = UiBuilder.Image(shadow.SceneObject, name, UiShapes.RoundedPanel, UiColor.FromBytes(255, 250, 240));
        panel.RectTransform.Stretch(0f, 14f, 0f, -14f);
        return panel.SceneObject;
    }

    /// <summary>
    /// The coloured ribbon over a panel's top edge with its title. On a panel with a close
    /// button in its corner the title keeps <paramref name="titleInset"/> clear of both ends,
    /// so that grown by the text size it shrinks before it runs under the button.
    /// </summary>
    internal static void Ribbon(SceneObject panel, string title, Vector4 color, float titleInset = 0f)
    {
        var ribbon = UiBuilder.Image(panel, "Ribbon", UiShapes.Button, color);
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(820f, 150f), new Vector2(0f, 60f));
        var text = ShadowText(ribbon.SceneObject, "Title", title, 84f, UiColor.White);
        text.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Stretch(titleInset, 6f, titleInset, 0f);
    }

    private static Text MessageText(SceneObject panel, string name, string message)
    {
        var text = UiBuilder.Text(panel, name, message, 84f, Red);
        text.ShrinkToFit = true;
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820f, 220f), new Vector2(0f, 10f));
        return text;
    }

    /// <summary>A label drawn twice, a dark copy a little lower, so it reads over the bright scene.</summary>
    /// <summary>
    /// A label that reads over any floor or sky: a dark outline all round (eight copies a
    /// few pixels out) and a drop shadow under the text itself.
    /// </summary>
    internal static Text ShadowText(SceneObject parent, string name, string content, float fontSize, Vector4 color)
    {
        var holder = UiBuilder.Element(parent, name);
        // Titles shrink rather than run off the screen at the larger text sizes.
        var shade = UiBuilder.Text(holder.SceneObject, "Shadow", content, fontSize, Shadow);
        shade.ShrinkToFit = true;
        shade.RectTransform.Stretch(0f, -6f, -6f, 6f);
        float width = MathF.Max(3f, fontSize / 22f);
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.Tau / 8f;
            var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * width;
            var edge = UiBuilder.Text(holder.SceneObject, "Outline " + (i + 1), content, fontSize, Outline);
            edge.ShrinkToFit = true;
            edge.RectTransform.Stretch(offset.X, offset.Y, -offset.X, -offset.Y);
        }

        var text = UiBuilder.Text(holder.SceneObject, "Label", content, fontSize, color);
        text.ShrinkToFit = true;
        text.RectTransform.Stretch();
        return text;
    }

    private static SceneObject LevelPill(SceneObject screen)
    {
        var pill = UiBuilder.Image(screen, "Level", UiShapes.RoundedPanel, PillColor);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(320f, 120f), new Vector2(0f, -48f));
        var text = UiBuilder.Text(pill.SceneObject, "Label", "LEVEL 1", 64f, Ink);

        // One line that shrinks for a long number: "LEVEL 15" broken in two does not fit the pill.
        text.Wrap = false;
        text.ShrinkToFit = true;
        text.RectTransform.Stretch(16f, 0f, 16f, 0f);
        pill.SceneObject.AddComponent<LevelNumberLabel>().text = text;
        return pill.SceneObject;
    }

    internal static void CoinCounter(SceneObject screen)
    {
        var counter = CounterPill(screen, "Coins");
        counter.transform.SceneObject.AddComponent<CoinGroupUI>().text = counter.text;
    }

    /// <summary>The coin counter in the top-right corner: a pill with the coin icon ("Coin") and the amount.</summary>
    internal static (RectTransform transform, Text text) CounterPill(SceneObject screen, string name)
    {
        var pill = UiBuilder.Image(screen, name, UiShapes.RoundedPanel, PillColor);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(1f, 1f), new Vector2(280f, 120f), new Vector2(-40f, -48f));
        var amount = UiBuilder.Text(pill.SceneObject, "Amount", "0", 64f, Ink);
        amount.Alignment = TextAnchor.MiddleRight;
        amount.ShrinkToFit = true;
        // Clear of the coin, which reaches 110 units into the pill, however large the text is set.
        amount.RectTransform.Stretch(124f, 0f, 30f, 0f);
        var coin = UiBuilder.Image(pill.SceneObject, "Coin", ProceduralSprites.Coin, UiColor.White);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(130f, 130f), new Vector2(-20f, 0f));
        return (pill.RectTransform, amount);
    }

    /// <summary>"Watch replay" near the bottom of a lose or win screen, its centre <paramref name="height"/> above the bottom edge.</summary>
    private static WatchReplayButton WatchReplay(SceneObject screen, float height) =>
        WatchReplay(screen, new Vector2(0.5f, 0f), new Vector2(0f, height));

    private static WatchReplayButton WatchReplay(SceneObject screen, Vector2 anchor, Vector2 position)
    {
        var holder = UiBuilder.Element(screen, "Watch Replay");
        holder.Place(anchor, new Vector2(560f, 140f), position);
        var button = UiBuilder.Button(holder.SceneObject, "Watch Replay Button", WatchReplayButton.Label, UiShapes.Button, Blue, 60f);
        button.RectTransform.Stretch();
        var watch = holder.SceneObject.AddComponent<WatchReplayButton>();
        watch.button = button;
        watch.label = button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        button.OnClick.AddListener(watch.Request);
        return watch;
    }

    internal static Button RoundButton(SceneObject screen, string name, Sprite icon, Vector4 color, Vector2 topLeftOffset)
    {
        var button = UiBuilder.Button(screen, name, "", UiShapes.Button, color);
        button.RectTransform.Place(new Vector2(0f, 1f), new Vector2(150f, 150f), topLeftOffset);
        var picture = UiBuilder.Image(button.SceneObject, "Icon", icon, UiColor.White);
        picture.RaycastTarget = false;
        picture.RectTransform.Stretch(28f, 32f, 28f, 24f);
        return button;
    }

    private static SceneObject SettingsButton(SceneObject screen, PauseMenu pause, Vector2 topLeftOffset)
    {
        var button = RoundButton(screen, "Settings Button", ScreenSprites.Gear, Blue, topLeftOffset);
        button.OnClick.AddListener(pause.OpenSettings);
        return button.SceneObject;
    }

    /// <summary>A row with a label on the left and an on-off switch on the right; answers the switch.</summary>
    /// <summary>The keyboard drives the panel's controls, in this order, while it is shown: a gold frame marks the one Enter presses.</summary>
    internal static KeyboardMenu KeyboardFocus(SceneObject panel, params Selectable[] items)
    {
        var frame = UiBuilder.Image(panel, "Focus Frame", ScreenSprites.FocusRing, FocusColor);
        frame.RaycastTarget = false;
        frame.Type = ImageType.Sliced;
        var keys = panel.AddComponent<KeyboardMenu>();
        keys.items.AddRange(items);
        keys.focusFrame = frame.RectTransform;
        return keys;
    }

    internal static Toggle SettingRow(SceneObject panel, string name, string label, float y, float width = 720f)
    {
        var row = UiBuilder.Element(panel, name + " Row");
        row.Place(new Vector2(0.5f, 1f), new Vector2(width, 140f), new Vector2(0f, y));
        var text = UiBuilder.Text(row.SceneObject, "Label", label, 72f, Ink);
        text.Alignment = TextAnchor.MiddleLeft;
        text.ShrinkToFit = true;
        text.Wrap = false;
        text.RectTransform.Stretch(0f, 0f, 260f, 0f);

        // A switch: a track that turns green with a knob that slides to the right when on.
        var track = UiBuilder.Image(row.SceneObject, name + " Toggle", UiShapes.RoundedPanel, UiColor.White);
        track.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(230f, 120f), Vector2.Zero);
        var toggle = track.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.SetIsOnWithoutNotify(true);
        var knob = UiBuilder.Image(track.SceneObject, "Knob", UiShapes.Circle, UiColor.White);
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(96f, 96f), Vector2.Zero);
        var look = track.SceneObject.AddComponent<ToggleSwitchLook>();
        look.toggle = toggle;
        look.track = track;
        look.knob = knob.RectTransform;
        look.onColor = Green;
        look.offColor = UiColor.FromBytes(200, 196, 210);
        look.knobTravel = 55f;
        return toggle;
    }
}
