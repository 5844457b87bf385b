/*
 * Builds a demonstration screen entirely from code and can report points where its colours should
 * show in a screenshot. Build makes the canvas, then the widgets, and stores the labels and filled
 * images that change in one DemoLabels component, whose methods answer the widgets' events.
 * BuildFigure adds a tree of images moved by an Animator, which finds them by path, so object
 * names and track paths must agree. Probes finds the widgets again by name in a world where Build
 * has already run, so renaming an object in Build means changing its path there too.
 */
using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Content.Scenes;

/// <summary>
/// A scene that shows every interface widget and an animated figure: a panel with a
/// button, a toggle, a slider driving a filled bar and a radial coin, labels, a
/// horizontal scroll view of the procedural icons, and a figure of images walking in
/// place that waves when the button is pressed. Taps on empty space are counted by the
/// touch surface. Register it with <c>world.RegisterScene("UI demo", UiDemoScene.Build)</c>.
/// </summary>
public static class UiDemoScene
{
    /// <summary>
    /// Takes only the world from the context and drops the returned canvas, which leaves a method
    /// without a result to register as a scene.
    /// </summary>
    public static void Build(SceneBuildContext context) => Build(context.World);

    public static Canvas Build(World world)
    {
        // The results of both calls are dropped; they are made for their effect on the world,
        // before any widget or animator is added.
        AnimatorSystem.Of(world);
        UiSystem.Of(world);
        var canvas = UiBuilder.CreateCanvas(world, "Demo Canvas");
        var root = canvas.SceneObject;
        // Its fields start out null and are filled in as the widgets below are made. The event
        // methods use them without a null check, so each field must be set before its event can be
        // raised.
        var labels = root.AddComponent<DemoLabels>();

        var backdrop = UiBuilder.Image(root, "Backdrop", null, UiColor.FromBytes(90, 160, 220));
        backdrop.RectTransform.Stretch();
        // The backdrop covers the whole canvas, so as a raycast target it would take the taps
        // meant for the touch surface.
        backdrop.RaycastTarget = false;

        var panel = UiBuilder.Image(root, "Panel", UiShapes.RoundedPanel, UiColor.FromBytes(250, 245, 235));
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(960f, 1200f), new Vector2(0f, 260f));
        var p = panel.SceneObject;

        var title = UiBuilder.Text(p, "Title", "Interface demo", 72f, UiColor.FromBytes(60, 50, 50));
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900f, 100f), new Vector2(0f, -30f));

        var button = UiBuilder.Button(p, "Button", "Press me", UiShapes.Button, UiColor.FromBytes(60, 180, 90));
        button.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(520f, 150f), new Vector2(0f, -160f));
        labels.Clicks = UiBuilder.Text(p, "Clicks", "Clicks: 0", 48f, UiColor.FromBytes(60, 50, 50));
        labels.Clicks.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600f, 60f), new Vector2(0f, -330f));

        var toggle = UiBuilder.Toggle(p, "Sound", UiShapes.RoundedPanel, ProceduralSprites.Star, isOn: true);
        toggle.TargetGraphic!.Color = UiColor.FromBytes(220, 220, 230);
        toggle.RectTransform.Place(new Vector2(0f, 1f), new Vector2(120f, 120f), new Vector2(80f, -420f));
        // Toggled is not called during the build, so this first text has to agree with isOn: true
        // above.
        labels.Toggle = UiBuilder.Text(p, "SoundLabel", "Sound on", 52f, UiColor.FromBytes(60, 50, 50));
        labels.Toggle.Alignment = TextAnchor.MiddleLeft;
        labels.Toggle.RectTransform.Place(new Vector2(0f, 1f), new Vector2(500f, 120f), new Vector2(230f, -420f));

        // Slid divides by 100 to fill the bar and the coin, so a change of this upper limit has to
        // be made there as well.
        var slider = UiBuilder.Slider(p, "Volume", UiShapes.RoundedPanel, 0f, 100f, 65f);
        slider.WholeNumbers = true;
        slider.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(760f, 50f), new Vector2(0f, -600f));
        labels.Slider = UiBuilder.Text(p, "VolumeLabel", "Volume 65", 44f, UiColor.FromBytes(60, 50, 50));
        labels.Slider.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600f, 60f), new Vector2(0f, -660f));

        var barBack = UiBuilder.Image(p, "BarBack", UiShapes.RoundedPanel, UiColor.FromBytes(70, 60, 60));
        barBack.RectTransform.Place(new Vector2(0f, 1f), new Vector2(560f, 70f), new Vector2(80f, -760f));
        var bar = UiBuilder.Image(barBack.SceneObject, "Fill", UiShapes.White, UiColor.FromBytes(240, 80, 60));
        bar.RectTransform.Stretch(8f, 8f, 8f, 8f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        labels.Bar = bar;

        var coin = UiBuilder.Image(p, "RadialCoin", ProceduralSprites.Coin, UiColor.White);
        coin.RectTransform.Place(new Vector2(1f, 1f), new Vector2(180f, 180f), new Vector2(-90f, -720f));
        coin.Type = ImageType.Filled;
        coin.FillMethod = FillMethod.Radial360;
        coin.FillOrigin = FillOrigin.Top;
        labels.Coin = coin;

        var scroll = UiBuilder.HorizontalScrollView(p, "Icons", spacing: 24f);
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(880f, 220f), new Vector2(0f, 40f));
        // A new WeaponIconKind value gets its button without a change here, as long as WeaponIcon
        // can draw it.
        var icons = Enum.GetValues<WeaponIconKind>().Select(ProceduralSprites.WeaponIcon)
            .Concat([ProceduralSprites.Star, ProceduralSprites.Lock, ProceduralSprites.Infinity, ProceduralSprites.HandPointer, ProceduralSprites.HelpBubble, ProceduralSprites.HappyBubble]);
        foreach (var sprite in icons)
        {
            var item = UiBuilder.Button(scroll.Content!.SceneObject, sprite.Name, "", UiShapes.RoundedPanel, UiColor.FromBytes(255, 255, 255, 230));
            item.RectTransform.SizeDelta = new Vector2(180f, 180f);
            var picture = UiBuilder.Image(item.SceneObject, "Icon", sprite, UiColor.White);
            picture.PreserveAspect = true;
            // The picture lies over its button; left out of raycasts, it lets the tap reach the
            // button.
            picture.RaycastTarget = false;
            picture.RectTransform.Stretch(16f, 16f, 16f, 16f);
            // The listener captures this string and not the sprite, so it reports the name as it
            // was at build time.
            string name = sprite.Name;
            item.OnClick.AddListener(() => labels.Picked(name));
        }

        var figure = BuildFigure(root);
        button.OnClick.AddListener(() =>
        {
            labels.Clicked();
            figure.SetTrigger("Wave");
        });
        toggle.OnValueChanged.AddListener(labels.Toggled);
        slider.OnValueChanged.AddListener(labels.Slid);
        // Brings the label, the bar and the coin in line with the slider's starting value: 65
        // gives "Volume 65" and fills of 0.65. It must come after Slider, Bar and Coin are
        // assigned.
        labels.Slid(slider.Value);

        labels.Surface = UiBuilder.Text(root, "SurfaceLabel", "Tap the sky: 0", 44f, UiColor.White);
        labels.Surface.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(900f, 60f), new Vector2(0f, 40f));
        // The surface is an object of the world and not a child of the canvas, so removing the
        // returned canvas alone would leave it behind.
        var surface = world.CreateObject("Touch Surface").AddComponent<TouchSurface>();
        surface.OnPointerDown.AddListener(labels.SurfaceTapped);
        return canvas;
    }

    /// <summary>
    /// Points of a screenshot of the demo where a widget's own colour shows, with that colour:
    /// for a window test to check the picture. Positions are pixels from the top-left, as in
    /// an image file. Call after the scene is built and one frame has run.
    /// </summary>
    public static IReadOnlyList<ScreenProbe> Probes(World world)
    {
        // The rectangles are read only after this call, so it has to stay ahead of the Add calls.
        UiSystem.Of(world).BuildDrawList();
        var canvas = world.FindObject("Demo Canvas") ?? throw new InvalidOperationException("the interface demo scene is not loaded");
        int height = world.Input.ScreenHeight;
        var probes = new List<ScreenProbe>();
        // The fraction runs from the rectangle's minimum corner (0, 0) to its maximum (1, 1).
        // Screen y counts upwards and image rows count downwards, hence the flip: with a height of
        // 1000, y 0 becomes row 999 and y 999 becomes row 0. The colour is the image's own tint
        // and not a sampled pixel, so a point must lie where nothing covers the widget.
        void Add(string what, string path, Vector2 fraction)
        {
            var image = canvas.Transform.Find(path)?.SceneObject.GetComponent<Image>()
                ?? throw new InvalidOperationException($"the interface demo has no image at '{path}'");
            var rect = image.RectTransform.Rect;
            var point = image.RectTransform.ToScreen(rect.Min + (rect.Size * fraction));
            probes.Add(new ScreenProbe(what, (int)point.X, height - 1 - (int)point.Y, image.Color));
        }

        Add("backdrop", "Backdrop", new Vector2(0.05f, 0.3f));
        Add("panel", "Panel", new Vector2(0.05f, 0.5f));
        Add("button", "Panel/Button", new Vector2(0.1f, 0.5f));
        Add("slider fill", "Panel/Volume/Fill", new Vector2(0.3f, 0.5f));
        // The rectangle keeps its full width whatever the fill, so 0.3 lies in the coloured part
        // at the starting fill of 0.65 but outside it once the slider drops below 30.
        Add("filled bar", "Panel/BarBack/Fill", new Vector2(0.3f, 0.5f));
        Add("toggle box", "Panel/Sound", new Vector2(0.1f, 0.5f));
        return probes;
    }

    /// <summary>A little figure of images: the animator swings its limbs and bobs its body.</summary>
    private static Animator BuildFigure(SceneObject canvas)
    {
        var skin = UiColor.FromBytes(255, 220, 185);
        var shirt = UiColor.FromBytes(230, 90, 70);
        var trousers = UiColor.FromBytes(60, 70, 120);
        var figure = UiBuilder.Element(canvas, "Figure");
        figure.Place(new Vector2(0.5f, 0f), new Vector2(300f, 420f), new Vector2(0f, 190f));
        // The head and limbs are children of the body, so the walk's bobbing of the body carries
        // them along.
        var body = UiBuilder.Image(figure.SceneObject, "Body", UiShapes.RoundedPanel, shirt);
        body.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120f, 170f), new Vector2(0f, 40f));
        var head = UiBuilder.Image(body.SceneObject, "Head", UiShapes.Circle, skin);
        head.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(100f, 100f), new Vector2(0f, 45f));
        // Set after Place, so that the head tilts about its middle in the wave.
        head.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Joints are measured from the middle of the body, which is 120 by 170: arms at 70
        // sideways sit 10 outside its edge, and legs at -80 start 5 above its lower edge.
        Limb(body.SceneObject, "ArmL", new Vector2(-70f, 75f), new Vector2(36f, 130f), skin);
        Limb(body.SceneObject, "ArmR", new Vector2(70f, 75f), new Vector2(36f, 130f), skin);
        Limb(body.SceneObject, "LegL", new Vector2(-30f, -80f), new Vector2(44f, 150f), trousers);
        Limb(body.SceneObject, "LegR", new Vector2(30f, -80f), new Vector2(44f, 150f), trousers);

        var walk = new AnimationClip("Walk", 1f, loop: true);
        // Opposite signs make an arm swing against the leg on its own side: at 0 s ArmL is at 30
        // degrees and LegL at -30, and at 0.5 s they have changed places. The keys at 0 and 1 are
        // equal, so the loop closes without a jump.
        foreach (var (path, sign) in new[] { ("Body/ArmL", 1f), ("Body/ArmR", -1f), ("Body/LegL", -1f), ("Body/LegR", 1f) })
        {
            walk.Track(path).RotationKey(0f, new Vector3(0f, 0f, 30f * sign)).RotationKey(0.5f, new Vector3(0f, 0f, -30f * sign)).RotationKey(1f, new Vector3(0f, 0f, 30f * sign));
        }

        // Two rises in each cycle, one per step, peaking midway between the limbs' extremes.
        walk.Track("Body").PositionKey(0f, new Vector3(0f, 0f, 0f)).PositionKey(0.25f, new Vector3(0f, 14f, 0f)).PositionKey(0.5f, Vector3.Zero)
            .PositionKey(0.75f, new Vector3(0f, 14f, 0f)).PositionKey(1f, Vector3.Zero);

        var wave = new AnimationClip("Wave", 1.2f);
        wave.Track("Body/ArmR").RotationKey(0f, Vector3.Zero).RotationKey(0.2f, new Vector3(0f, 0f, 150f)).RotationKey(0.5f, new Vector3(0f, 0f, 110f))
            .RotationKey(0.8f, new Vector3(0f, 0f, 150f)).RotationKey(1.2f, Vector3.Zero);
        wave.Track("Body/Head").RotationKey(0f, Vector3.Zero).RotationKey(0.6f, new Vector3(0f, 0f, -12f)).RotationKey(1.2f, Vector3.Zero);

        // "Wave" names both a trigger and a state: AddAnyStateTransition takes the state, If takes
        // the trigger, and the button's SetTrigger must use the same word.
        var controller = new AnimatorController("Figure").AddTrigger("Wave");
        controller.AddState("Walk", walk);
        controller.AddState("Wave", wave);
        controller.AddAnyStateTransition("Wave").If("Wave").Blend(0.15f);
        // There is no condition but the exit time, so the figure goes back to walking by itself.
        controller.AddTransition("Wave", "Walk").AfterExitTime(1f).Blend(0.2f);

        var animator = figure.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        // Unscaled time keeps the figure moving when the game's time is slowed or stopped.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return animator;
    }

    private static void Limb(SceneObject body, string name, Vector2 shoulder, Vector2 size, Vector4 color)
    {
        var limb = UiBuilder.Image(body, name, UiShapes.RoundedPanel, color);

        // Pivot at the top, so the animator's rotation swings it from the joint.
        limb.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), size, shoulder);
        limb.Type = ImageType.Sliced;
        limb.BorderScale = 0.6f;
        // Each limb goes in front of the siblings made before it, which leaves the order LegR,
        // LegL, ArmR, ArmL, Head.
        limb.Transform.SetAsFirstSibling();
    }

    /// <summary>Keeps the demo's labels in step with the widgets.</summary>
    private sealed class DemoLabels : Component
    {
        public Text? Clicks;
        public Text? Toggle;
        public Text? Slider;
        public Text? Surface;
        public Image? Bar;
        public Image? Coin;
        private int clicks;
        private int taps;

        public void Clicked() => Clicks!.Content = $"Clicks: {++clicks}";

        /// <summary>
        /// Shares the label with Clicked but leaves the count alone: after two presses and a pick,
        /// the next press shows "Clicks: 3".
        /// </summary>
        public void Picked(string name) => Clicks!.Content = $"Picked {name}";

        public void Toggled(bool on) => Toggle!.Content = on ? "Sound on" : "Sound off";

        public void Slid(float value)
        {
            Slider!.Content = $"Volume {value:0}";
            Bar!.FillAmount = value / 100f;
            Coin!.FillAmount = value / 100f;
        }

        public void SurfaceTapped() => Surface!.Content = $"Tap the sky: {++taps}";
    }
}

/// <summary>A pixel of a screenshot (from the top-left) and the colour (r, g, b, a in 0..1) expected there.</summary>
public readonly record struct ScreenProbe(string What, int X, int Y, Vector4 Color);
