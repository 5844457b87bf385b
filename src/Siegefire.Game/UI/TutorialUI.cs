using System.Globalization;
using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Game.UI;

/// <summary>
/// A hand whose gestures (press, drag, release) are played by its animator; the animation
/// calls <see cref="TapDownOverride"/> and <see cref="TapUpOverride"/> at the moments the
/// hand touches and leaves the screen.
/// </summary>
public class HandUI : Script
{
    public Transform? pointer;
    public Animator? anim;

    public event Action? OnTapDown;

    public event Action? OnTapUp;

    /// <summary>Plays a gesture: the animator's content picks it by "index" and "index_1".</summary>
    public void DrawShape(int index, int index_1)
    {
        if (anim == null)
        {
            return;
        }

        anim.Enabled = true;
        anim.SetInteger("index", index);
        anim.SetInteger("index_1", index_1);
    }

    /// <summary>Freezes the hand and parks it at a position.</summary>
    public void GoToStartButton(Vector3 targetPos)
    {
        if (anim != null)
        {
            anim.Enabled = false;
        }

        Transform.LocalScale = Vector3.One;
        Transform.Position = targetPos;
    }

    public void TapDownOverride() => OnTapDown?.Invoke();

    public void TapUpOverride() => OnTapUp?.Invoke();
}

/// <summary>
/// An on-screen finger that mirrors the player's press: it shrinks and shows the pressed
/// picture while the button is down and follows the pointer. Dormant until the scene enables it.
/// </summary>
public class MobileFakePointer : Script
{
    public Transform? pointer;

    /// <summary>True: always shown; false: only while the finger is down.</summary>
    public bool showWhileMoving = true;

    public Vector3 scale;
    public Image? image;
    public Sprite? hand0;
    public Sprite? hand1;

    protected override void OnStart()
    {
        if (pointer != null)
        {
            scale = pointer.LocalScale;
        }

        Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (pointer == null)
        {
            return;
        }

        // A click shorter than a frame goes down and up in the same frame: the finger ends
        // the frame as the button does, up, instead of staying pressed on the screen.
        var input = World.Input;
        if (input.PointerPressed || input.PointerReleased)
        {
            bool down = input.PointerHeld;
            pointer.LocalScale = down ? scale * 0.7f : scale;
            ShowSprite(down ? hand1 : hand0);
            if (!showWhileMoving)
            {
                pointer.SceneObject.SetActive(down);
            }
        }

        if (showWhileMoving)
        {
            pointer.SceneObject.SetActive(true);
        }

        MoveTo(input.PointerPosition);
    }

    private void ShowSprite(Sprite? sprite)
    {
        if (image != null)
        {
            image.Sprite = sprite;
        }
    }

    private void MoveTo(Vector2 screen)
    {
        var rect = pointer!.SceneObject.GetComponent<RectTransform>();
        var parent = rect?.ParentRect;
        if (rect == null || parent == null)
        {
            return;
        }

        // The screen point in the parent's units, relative to the point the anchors refer to.
        var local = parent.ScreenToLocal(screen);
        var anchorPoint = parent.Rect.Min + (rect.AnchorMin * parent.Rect.Size);
        rect.AnchoredPosition = local - anchorPoint;
    }
}

/// <summary>The "killed of all" label of the current anchor, such as 3/7.</summary>
public class AnchorProgressUI : Script
{
    public IntRef killedEnemies = new();
    public IntRef allEnemies = new();
    public Text? text;

    public void WriteText()
    {
        if (text != null)
        {
            text.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", killedEnemies.Value, allEnemies.Value);
        }
    }
}

/// <summary>
/// The first level teaches itself: the hand shows the press, the drag down and the release,
/// and the finger follows the player's own press, until the first shot. Other levels show
/// neither (their menu keeps its plain "tap to start" hand).
/// </summary>
[ExecutionOrder(60)]
public class TutorialHand : Script
{
    public const int TutorialLevelIndex = 0;

    /// <summary>The gesture of the hand's animator: press, drag down, release.</summary>
    public const int DragDownGesture = 1;

    public HandUI? hand;
    public MobileFakePointer? finger;

    /// <summary>The menu's own hint, hidden while the tutorial shows the real gesture.</summary>
    public SceneObject? plainHint;

    /// <summary>Raised with the aim point when the player shoots.</summary>
    public Vector3EventChannel? OnTapUpEvent;

    private bool showing;

    public bool IsShowing => showing;

    protected override void OnStart()
    {
        showing = SaveController.IsOpen && SaveController.CurrentLevelIndex == TutorialLevelIndex;
        hand?.SceneObject.SetActive(showing);
        if (!showing)
        {
            return;
        }

        plainHint?.SetActive(false);
        hand?.DrawShape(DragDownGesture, 0);
        if (finger != null)
        {
            finger.Enabled = true;
        }

        OnTapUpEvent?.AddListener(OnShot);
    }

    protected override void OnDestroyed() => OnTapUpEvent?.RemoveListener(OnShot);

    private void OnShot(Vector3 point)
    {
        showing = false;
        OnTapUpEvent?.RemoveListener(OnShot);
        hand?.SceneObject.SetActive(false);
        if (finger != null)
        {
            finger.Enabled = false;
            finger.pointer?.SceneObject.SetActive(false);
        }
    }
}
