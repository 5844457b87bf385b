using System.Globalization;
using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Content.UI;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Services;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Economy;

/// <summary>
/// The house advertisements of the desktop: full-window screens for the game's own
/// weapons, in turn (those the player does not own yet, while there are any), on a canvas
/// over everything. Each has the "AD" tag, the weapon's
/// picture, a headline and a line, a "PLAY NOW" offer, the countdown (then the close
/// button) in the top-right corner, a progress bar, and at the bottom the reward line of
/// a rewarded advertisement or the house's signature.
/// </summary>
public sealed class HouseAdScreens : IHouseAdScreens
{
    public const string CanvasName = "Advertisement";
    public const int CanvasSortOrder = 1000;
    public const string RewardPromise = "Watch to the end to earn your coins";
    public const string RewardEarned = "REWARD EARNED!";
    public const string HouseSignature = "A message from Siegefire";
    public const string PlayNow = "PLAY NOW";
    public const string OfferTaken = "SHOP OPENS NEXT";

    private static readonly HouseAd[] Ads =
    [
        new("Catapult", WeaponIconKind.Catapult, "THE CATAPULT", "Lob fire orbs over the walls and watch whole towers burn.", UiColor.FromBytes(120, 52, 30)),
        new("Flamethrower", WeaponIconKind.Flamethrower, "THE FLAMETHROWER", "Hold the button and set a whole wall ablaze.", UiColor.FromBytes(150, 40, 40)),
        new("RocketLauncher", WeaponIconKind.RocketGrid, "ROCKET VOLLEY", "A grid of rockets for the toughest forts.", UiColor.FromBytes(40, 60, 130)),
        new("GrenadeLauncher", WeaponIconKind.Grenade, "GRENADES", "Bounce them in, blow the blocks apart.", UiColor.FromBytes(40, 100, 60)),
        new("Bow10", WeaponIconKind.ArrowGrid, "ARROW STORM", "Ten burning arrows with a single shot.", UiColor.FromBytes(90, 40, 120)),
    ];

    /// <summary>The headline of the advertisement shown as the <paramref name="sequence"/>-th.</summary>
    public static string Headline(int sequence) => Ads[sequence % Ads.Length].Headline;

    /// <summary>The line under the headline of the advertisement shown as the <paramref name="sequence"/>-th.</summary>
    public static string Line(int sequence) => Ads[sequence % Ads.Length].Line;

    /// <summary>How many advertisements take turns.</summary>
    public static int Count => Ads.Length;

    private readonly EventChannel? openShop;
    private readonly IReadOnlyList<WeaponConfig> weapons;

    /// <summary>
    /// The advertisements, whose offer opens the weapon shop through <paramref name="openShop"/>;
    /// a weapon of <paramref name="weapons"/> that the player owns is not advertised while others are left.
    /// </summary>
    public HouseAdScreens(EventChannel? openShop = null, IReadOnlyList<WeaponConfig>? weapons = null)
    {
        this.openShop = openShop;
        this.weapons = weapons ?? [];
    }

    /// <summary>The offer is the game's own weapons: it opens the weapon shop.</summary>
    public void FollowOffer(World world) => openShop?.Raise();

    public IHouseAdView Create(World world, AdKind kind, int sequence, Action close, Action click)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new View(world, kind, Pick(sequence), close, click);
    }

    /// <summary>The headline of the advertisement that would show as the <paramref name="sequence"/>-th now, with the player's weapons as they are.</summary>
    public string HeadlineNow(int sequence) => Pick(sequence).Headline;

    /// <summary>
    /// The weapons the player owns already are not worth an advertisement: the turn goes
    /// round those still locked, and round all of them once every one is owned.
    /// </summary>
    private HouseAd Pick(int sequence)
    {
        var locked = Ads.Where(ad => !weapons.Any(w => w.WeaponName == ad.Weapon && w.IsPurchased)).ToArray();
        var turn = locked.Length > 0 ? locked : Ads;
        return turn[sequence % turn.Length];
    }

    private sealed record HouseAd(string Weapon, WeaponIconKind Icon, string Headline, string Line, Vector4 Color);

    private sealed class View : IHouseAdView
    {
        private readonly AdKind kind;
        private readonly SceneObject badge;
        private readonly Text countdown;
        private readonly Text bottomLine;
        private readonly Image progress;
        private readonly Text playLabel;

        public View(World world, AdKind kind, HouseAd house, Action close, Action click)
        {
            this.kind = kind;
            UiSystem.Of(world);
            // The portrait design fits whole into any window: in a wide one (fullscreen, say)
            // the picture, the texts and the offer keep their column instead of running into
            // each other; the backdrop, the tag and the countdown go to the window's edges.
            var canvas = UiBuilder.CreateCanvas(world, CanvasName, CanvasSortOrder);
            canvas.ScaleMode = CanvasScaleMode.FitReference;
            Root = canvas.SceneObject;

            // The backdrop takes every click: nothing behind the advertisement can be touched.
            var backdrop = UiBuilder.Image(Root, "Backdrop", null, house.Color);
            backdrop.RectTransform.Stretch();

            var glow = UiBuilder.Image(Root, "Glow", UiShapes.Circle, UiColor.FromBytes(255, 255, 255, 50));
            glow.RaycastTarget = false;
            glow.RectTransform.Place(new Vector2(0.5f, 0.68f), new Vector2(600f, 600f), Vector2.Zero);
            var icon = UiBuilder.Image(Root, "Weapon", ProceduralSprites.WeaponIcon(house.Icon), UiColor.White);
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            icon.RectTransform.Place(new Vector2(0.5f, 0.68f), new Vector2(460f, 460f), Vector2.Zero);

            // The headline keeps to one line under the picture ("THE FLAMETHROWER" broken in two
            // climbs into it); every text shrinks rather than run off the screen at the larger text sizes.
            var headline = UiBuilder.Text(Root, "Headline", house.Headline, 110f, UiColor.White);
            headline.Wrap = false;
            headline.ShrinkToFit = true;
            headline.RectTransform.Place(new Vector2(0.5f, 0.415f), new Vector2(1000f, 160f), Vector2.Zero);
            var line = UiBuilder.Text(Root, "Line", house.Line, 60f, UiColor.FromBytes(255, 240, 220));
            line.ShrinkToFit = true;
            line.RectTransform.Place(new Vector2(0.5f, 0.315f), new Vector2(900f, 200f), Vector2.Zero);

            var play = UiBuilder.Button(Root, "Play Now", PlayNow, UiShapes.Button, UiColor.FromBytes(255, 146, 38), 72f);
            play.RectTransform.Place(new Vector2(0.5f, 0.2f), new Vector2(520f, 150f), Vector2.Zero);
            play.OnClick.AddListener(click);
            playLabel = play.SceneObject.GetComponentInChildren<Text>()!;
            playLabel.Wrap = false;
            playLabel.ShrinkToFit = true;

            var tag = UiBuilder.Image(Root, "Tag", UiShapes.RoundedPanel, UiColor.FromBytes(255, 255, 255, 200));
            tag.RaycastTarget = false;
            tag.RectTransform.Place(new Vector2(0f, 1f), new Vector2(130f, 80f), new Vector2(90f, -80f));
            UiBuilder.Text(tag.SceneObject, "Label", "AD", 52f, UiColor.FromBytes(40, 30, 50)).RectTransform.Stretch();

            var badgeImage = UiBuilder.Image(Root, "Countdown", UiShapes.Circle, UiColor.FromBytes(0, 0, 0, 120));
            badgeImage.RaycastTarget = false;
            badgeImage.RectTransform.Place(new Vector2(1f, 1f), new Vector2(150f, 150f), new Vector2(-100f, -100f));
            badge = badgeImage.SceneObject;
            countdown = UiBuilder.Text(badge, "Seconds", "", 72f, UiColor.White);
            countdown.RectTransform.Stretch();

            CloseButton = UiBuilder.Button(Root, "Close", "X", UiShapes.Circle, UiColor.FromBytes(230, 60, 60), 80f);
            CloseButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(150f, 150f), new Vector2(-100f, -100f));
            CloseButton.OnClick.AddListener(close);
            GameScreens.KeyboardFocus(Root, play, CloseButton);

            bottomLine = UiBuilder.Text(Root, "Reward Line", kind == AdKind.Rewarded ? RewardPromise : HouseSignature, 64f, UiColor.FromBytes(255, 214, 90));
            bottomLine.ShrinkToFit = true;
            bottomLine.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(1000f, 120f), new Vector2(0f, 170f));

            var track = UiBuilder.Image(Root, "Progress Track", UiShapes.White, UiColor.FromBytes(0, 0, 0, 110));
            track.RaycastTarget = false;
            track.RectTransform.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), Vector2.Zero);
            progress = UiBuilder.Image(track.SceneObject, "Progress", UiShapes.White, UiColor.FromBytes(255, 214, 90));
            progress.RaycastTarget = false;
            progress.Type = ImageType.Filled;
            progress.FillMethod = FillMethod.Horizontal;
            progress.RectTransform.Stretch();
        }

        public SceneObject Root { get; }

        public Button CloseButton { get; }

        public void ShowCountdown(int secondsLeft, float played)
        {
            countdown.Content = secondsLeft.ToString(CultureInfo.InvariantCulture);
            progress.FillAmount = played;
        }

        public void ShowOfferTaken() => playLabel.Content = OfferTaken;

        public void ShowFinished()
        {
            progress.FillAmount = 1f;
            badge.SetActive(false);
            if (kind == AdKind.Rewarded)
            {
                bottomLine.Content = RewardEarned;
            }
        }
    }
}
