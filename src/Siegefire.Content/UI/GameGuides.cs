using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.UI;

namespace Siegefire.Content.UI;

/// <summary>
/// What the interface says about the play, over the screens and under the pause overlay:
/// the pop-up texts and their announcer, the "killed of all" label of the game screen, and
/// the first level's tutorial hand with the finger that follows the player's press.
/// </summary>
public static class GameGuides
{
    public const string PopUpsName = "Pop Ups";
    public const string TutorialName = "Tutorial Hand";
    public const string FingerName = "Finger";
    public const string ProgressName = "Anchor Progress";

    /// <summary>The dark rim round pop-up texts, in canvas units.</summary>
    public const float PopUpOutlineWidth = 4f;

    /// <summary>The hand's press, drag and release, one loop.</summary>
    public const float GestureLength = 2.2f;
    public const float PressTime = 0.35f;
    public const float ReleaseTime = 1.35f;
    public const float DragDistance = 320f;

    public static void Build(UIController screens, GameCounters counters, Vector3EventChannel onTapUp)
    {
        ArgumentNullException.ThrowIfNull(screens);
        ArgumentNullException.ThrowIfNull(counters);
        var root = screens.SceneObject;

        BuildProgressLabel(root, screens.gameUI!.SceneObject, counters);
        var tutorial = BuildTutorial(root, screens.menuUI!.SceneObject, onTapUp);
        var popUps = BuildPopUps(root);
        root.AddComponent<PopUpAnnouncer>().popUps = popUps;

        // Over the four screens, under the shops, dialogs and the pause overlay that open over the play.
        int aboveScreens = screens.finishUI!.Transform.SiblingIndex + 1;
        popUps.Transform.SiblingIndex = aboveScreens;
        tutorial.Transform.SiblingIndex = aboveScreens;
        root.Transform.Find(FingerName)!.SiblingIndex = aboveScreens + 2;
    }

    private static PopUpUI BuildPopUps(SceneObject root)
    {
        var area = UiBuilder.Image(root, PopUpsName, null, UiColor.WithAlpha(UiColor.White, 0f));
        area.RaycastTarget = false;
        // Narrow, so that a long word placed at its edge still stays on the screen.
        area.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(260f, 460f), new Vector2(0f, 330f));

        var source = UiBuilder.Text(area.SceneObject, "Pop Up Text", "", 110f, UiColor.White);
        source.Wrap = false;
        // Bright pop-ups over meadow, sand and sky: a dark rim keeps every colour readable.
        source.OutlineWidth = PopUpOutlineWidth;
        source.OutlineColor = UiColor.FromBytes(20, 14, 8, 235);
        source.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 160f), Vector2.Zero);
        source.SceneObject.SetActive(false);

        var popUps = area.SceneObject.AddComponent<PopUpUI>();
        popUps.spawnArea = area;
        popUps.sourceText = source;
        return popUps;
    }

    private static void BuildProgressLabel(SceneObject root, SceneObject gameScreen, GameCounters counters)
    {
        var pill = UiBuilder.Image(gameScreen, ProgressName, UiShapes.RoundedPanel, UiColor.FromBytes(255, 255, 255, 230));
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(240f, 100f), new Vector2(0f, -190f));
        var enemy = UiBuilder.Image(pill.SceneObject, "Enemy", UiShapes.Circle, GameScreens.Red);
        enemy.RaycastTarget = false;
        enemy.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(22f, 0f));

        // Clear of the dot (22 to 78 units in) however large the text is set.
        var text = UiBuilder.Text(pill.SceneObject, "Label", "0/0", 60f, GameScreens.Ink);
        text.ShrinkToFit = true;
        text.RectTransform.Stretch(96f, 0f, 16f, 0f);

        var progress = pill.SceneObject.AddComponent<AnchorProgressUI>();
        progress.killedEnemies = new IntRef(counters.KilledEnemies);
        progress.allEnemies = new IntRef(counters.AllEnemies);
        progress.text = text;

        // The label is rewritten whenever the counts change, also while the game screen is hidden.
        var listener = root.AddComponent<EventChannelListener>();
        listener.channel = counters.EnemiesCountChanged;
        listener.response.Add(progress, nameof(AnchorProgressUI.WriteText));
    }

    private static SceneObject BuildTutorial(SceneObject root, SceneObject menu, Vector3EventChannel onTapUp)
    {
        var holder = UiBuilder.Element(root, TutorialName);
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), new Vector2(60f, -120f));
        var picture = UiBuilder.Image(holder.SceneObject, "Hand", ProceduralSprites.HandPointer, UiColor.White);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), Vector2.Zero);

        var hand = holder.SceneObject.AddComponent<HandUI>();
        hand.pointer = picture.Transform;
        hand.anim = holder.SceneObject.AddComponent<Animator>();
        hand.anim.Controller = HandGestures();
        hand.anim.Enabled = false;

        var fingerHolder = UiBuilder.Element(root, FingerName);
        fingerHolder.Stretch();
        var finger = UiBuilder.Image(fingerHolder.SceneObject, "Pointer", ProceduralSprites.HandPointer, UiColor.White);
        finger.RaycastTarget = false;
        finger.PreserveAspect = true;
        finger.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.42f, 0.92f), new Vector2(150f, 150f), Vector2.Zero);
        finger.SceneObject.SetActive(false);
        var follower = fingerHolder.SceneObject.AddComponent<MobileFakePointer>();
        follower.pointer = finger.Transform;
        follower.image = finger;
        follower.hand0 = ProceduralSprites.HandPointer;
        follower.hand1 = ProceduralSprites.HandPointer;
        follower.showWhileMoving = false;

        var tutorial = holder.SceneObject.AddComponent<TutorialHand>();
        tutorial.hand = hand;
        tutorial.finger = follower;
        tutorial.plainHint = menu.Transform.Find("Hand")?.SceneObject;
        tutorial.OnTapUpEvent = onTapUp;
        return holder.SceneObject;
    }

    /// <summary>The hand's animator: at rest until "index" asks for the drag-down gesture, which loops.</summary>
    private static AnimatorController HandGestures()
    {
        var clip = new AnimationClip("Press Drag Release", GestureLength, loop: true);
        var hand = clip.Track("Hand");
        var up = Vector3.Zero;
        var down = new Vector3(0f, -DragDistance, 0f);
        hand.PositionKey(0f, up).PositionKey(PressTime, up).PositionKey(PressTime + 0.15f, up)
            .PositionKey(ReleaseTime - 0.1f, down).PositionKey(GestureLength, down);
        hand.ScaleKey(0f, Vector3.One).ScaleKey(PressTime, new Vector3(0.78f)).ScaleKey(ReleaseTime, new Vector3(0.78f))
            .ScaleKey(ReleaseTime + 0.15f, Vector3.One).ScaleKey(GestureLength, Vector3.One);
        clip.AddEvent(PressTime, nameof(HandUI.TapDownOverride));
        clip.AddEvent(ReleaseTime, nameof(HandUI.TapUpOverride));

        var controller = new AnimatorController("Tutorial Hand");
        controller.AddInt("index").AddInt("index_1");
        controller.AddState("Rest", null);
        controller.AddState("Drag Down", clip);
        controller.EntryState = "Rest";
        controller.AddAnyStateTransition("Drag Down").When("index", ConditionMode.Equals, TutorialHand.DragDownGesture).Blend(0f);
        return controller;
    }
}
