/*
 * Draws the full-window house advertisement and runs its countdown on the real-time clock. The
 * AdScreen constructor builds the whole tree under one root object and ticks once, so the first
 * picture is already right. Each later Tick takes the current time, moves the progress bar and the
 * seconds, and calls Finish when the end is reached. Finish swaps the countdown badge for the
 * close button and, for a rewarded advertisement, raises the reward. Only after that do the close
 * button and Escape, both through CloseNow, hand the screen to its owner to be closed.
 */
using System.Globalization;
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Input;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Services;

public sealed partial class SimulatedAdMediation
{
    /// <summary>
    /// Shown at the bottom of a rewarded advertisement until Finish replaces it with RewardEarned;
    /// an interstitial shows HouseSignature there throughout.
    /// </summary>
    public const string RewardPromise = "Watch to the end to earn your coins";
    public const string RewardEarned = "REWARD EARNED!";
    public const string HouseSignature = "A message from Siegefire";

    /// <summary>What the house advertisements praise: the game's own weapons.</summary>
    private static readonly HouseAd[] HouseAds =
    [
        new(WeaponIconKind.Catapult, "THE CATAPULT", "Lob fire orbs over the walls and watch whole towers burn.", UiColor.FromBytes(120, 52, 30)),
        new(WeaponIconKind.Flamethrower, "THE FLAMETHROWER", "Hold the button and set a whole wall ablaze.", UiColor.FromBytes(150, 40, 40)),
        new(WeaponIconKind.RocketGrid, "ROCKET VOLLEY", "A grid of rockets for the toughest forts.", UiColor.FromBytes(40, 60, 130)),
        new(WeaponIconKind.Grenade, "GRENADES", "Bounce them in, blow the blocks apart.", UiColor.FromBytes(40, 100, 60)),
        new(WeaponIconKind.ArrowGrid, "ARROW STORM", "Ten burning arrows with a single shot.", UiColor.FromBytes(90, 40, 120)),
    ];

    /// <summary>
    /// Color fills the backdrop behind the icon and both texts.
    /// </summary>
    private sealed record HouseAd(WeaponIconKind Icon, string Headline, string Line, Vector4 Color);

    /// <summary>One advertisement on screen: its tree on a canvas over everything, kept across scene loads.</summary>
    private sealed class AdScreen
    {
        private readonly SimulatedAdMediation owner;
        private readonly double startedAt;
        private readonly Text countdown;
        private readonly SceneObject badge;
        private readonly Text rewardLine;
        private readonly Image progress;
        /// <summary>
        /// Goes from false to true once, in Finish, and never back: it stops the countdown, keeps
        /// the reward to a single grant and unlocks closing.
        /// </summary>
        private bool finished;

        /// <summary>
        /// The end must be on the world's RealTime clock, because the start is read from that clock
        /// here and the two are subtracted.
        /// </summary>
        public AdScreen(SimulatedAdMediation owner, AdKind kind, string adUnit, HouseAd house, double endsAt)
        {
            this.owner = owner;
            Kind = kind;
            AdUnit = adUnit;
            EndsAt = endsAt;
            var world = owner.World;
            startedAt = world.Time.RealTime;
            ResumeTimeScale = world.Time.TimeScale;
            UiSystem.Of(world);

            var canvas = UiBuilder.CreateCanvas(world, CanvasName, CanvasSortOrder);
            Root = canvas.SceneObject;
            world.KeepAcrossSceneLoads(Root);

            // The backdrop takes every click: nothing behind the advertisement can be touched.
            var backdrop = UiBuilder.Image(Root, "Backdrop", null, house.Color);
            backdrop.RectTransform.Stretch();

            var glow = UiBuilder.Image(Root, "Glow", ProceduralSprites.Circle, UiColor.FromBytes(255, 255, 255, 50));
            // Decoration takes no raycasts, so a click on it falls to the backdrop.
            glow.RaycastTarget = false;
            // Shares its centre with the weapon icon; at 760 against 560 units it shows as a rim
            // of 100 around it.
            glow.RectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(760f, 760f), Vector2.Zero);
            var icon = UiBuilder.Image(Root, "Weapon", ProceduralSprites.WeaponIcon(house.Icon), UiColor.White);
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            icon.RectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(560f, 560f), Vector2.Zero);

            var headline = UiBuilder.Text(Root, "Headline", house.Headline, 110f, UiColor.White);
            headline.RectTransform.Place(new Vector2(0.5f, 0.38f), new Vector2(1000f, 160f), Vector2.Zero);
            var line = UiBuilder.Text(Root, "Line", house.Line, 60f, UiColor.FromBytes(255, 240, 220));
            line.RectTransform.Place(new Vector2(0.5f, 0.3f), new Vector2(900f, 180f), Vector2.Zero);

            var play = UiBuilder.Button(Root, "Play Now", "PLAY NOW", ProceduralSprites.Button, UiColor.FromBytes(255, 146, 38), 72f);
            play.RectTransform.Place(new Vector2(0.5f, 0.18f), new Vector2(520f, 150f), Vector2.Zero);
            // A press only reports the click; the countdown and the screen carry on.
            play.OnClick.AddListener(() => owner.Callbacks(Kind).RaiseClicked(AdUnit));

            var tag = UiBuilder.Image(Root, "Tag", ProceduralSprites.RoundedPanel, UiColor.FromBytes(255, 255, 255, 200));
            tag.RaycastTarget = false;
            tag.RectTransform.Place(new Vector2(0f, 1f), new Vector2(130f, 80f), new Vector2(90f, -80f));
            UiBuilder.Text(tag.SceneObject, "Label", "AD", 52f, UiColor.FromBytes(40, 30, 50)).RectTransform.Stretch();

            var badgeImage = UiBuilder.Image(Root, "Countdown", ProceduralSprites.Circle, UiColor.FromBytes(0, 0, 0, 120));
            badgeImage.RaycastTarget = false;
            badgeImage.RectTransform.Place(new Vector2(1f, 1f), new Vector2(150f, 150f), new Vector2(-100f, -100f));
            badge = badgeImage.SceneObject;
            countdown = UiBuilder.Text(badge, "Seconds", "", 72f, UiColor.White);
            countdown.RectTransform.Stretch();

            Close = UiBuilder.Button(Root, "Close", "X", ProceduralSprites.Circle, UiColor.FromBytes(230, 60, 60), 80f);
            // The same spot and size as the countdown badge, which is why Finish hides one as it
            // shows the other.
            Close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(150f, 150f), new Vector2(-100f, -100f));
            Close.OnClick.AddListener(CloseNow);
            Close.SceneObject.SetActive(false);

            string bottom = kind == AdKind.Rewarded ? RewardPromise : HouseSignature;
            rewardLine = UiBuilder.Text(Root, "Reward Line", bottom, 64f, UiColor.FromBytes(255, 214, 90));
            rewardLine.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(1000f, 120f), new Vector2(0f, 170f));

            var track = UiBuilder.Image(Root, "Progress Track", ProceduralSprites.White, UiColor.FromBytes(0, 0, 0, 110));
            track.RaycastTarget = false;
            track.RectTransform.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), Vector2.Zero);
            progress = UiBuilder.Image(track.SceneObject, "Progress", ProceduralSprites.White, UiColor.FromBytes(255, 214, 90));
            progress.RaycastTarget = false;
            // A filled image shows only the FillAmount share of its width, which Tick sets from 0
            // to 1.
            progress.Type = ImageType.Filled;
            progress.FillMethod = FillMethod.Horizontal;
            progress.RectTransform.Stretch();
            // Has to stay last: Tick writes to the countdown and the bar, and through Finish may
            // touch the badge, the close button and the reward line.
            Tick(startedAt);
        }

        public AdKind Kind { get; }

        public string AdUnit { get; }

        public double EndsAt { get; }

        public SceneObject Root { get; }

        public Button Close { get; }

        /// <summary>The time scale the game had set, given back when the advertisement closes.</summary>
        public float ResumeTimeScale { get; set; }

        public void Tick(double now)
        {
            // The floor of a millisecond keeps the division below defined when start and end
            // coincide. Two seconds into an eight-second advertisement the bar stands at 2 / 8 =
            // 0.25.
            double total = Math.Max(0.001, EndsAt - startedAt);
            progress.FillAmount = (float)Math.Clamp((now - startedAt) / total, 0.0, 1.0);
            if (!finished)
            {
                // Rounded up, so 4.2 seconds left reads 5 and 0 appears only at the end; a late
                // frame gives 0, not a negative number.
                countdown.Content = Math.Ceiling(Math.Max(0.0, EndsAt - now)).ToString(CultureInfo.InvariantCulture);
                if (now >= EndsAt)
                {
                    Finish();
                }

                // The tick that finishes the countdown also leaves here, so Escape is first looked
                // at on the following tick.
                return;
            }

            if (owner.World.Input.WasKeyPressed(Key.Escape))
            {
                CloseNow();
            }
        }

        private void Finish()
        {
            // Set before the reward is raised, so a handler already meets a finished
            // advertisement.
            finished = true;
            badge.SetActive(false);
            Close.SceneObject.SetActive(true);
            if (Kind == AdKind.Rewarded)
            {
                rewardLine.Content = RewardEarned;
                owner.Rewarded.RaiseReceivedReward(AdUnit, "coins", 0);
            }
        }

        /// <summary>
        /// Does nothing during the countdown, whoever calls it; removing the tree is left to the
        /// owner.
        /// </summary>
        private void CloseNow()
        {
            if (finished)
            {
                owner.Closed(this);
            }
        }
    }
}
