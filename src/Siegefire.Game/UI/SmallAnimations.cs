using System.Collections;
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.UI;

/// <summary>
/// Fills an image from empty to the fill amount it was designed with, a fixed step per
/// frame, every time its element is shown (after a short pause).
/// </summary>
public class FillImageAnim : Script
{
    public const float StartDelay = 0.2f;
    public const float StepPerFrame = 0.02f;

    /// <summary>The image to fill; the image of the first child when none is set.</summary>
    public Image? loadingFill;

    /// <summary>The fill amount the image had when shown: where the animation stops.</summary>
    public float defaultFill;

    private Routine? filling;

    // Reached by name from the delayed call scheduled when shown.
    public void Delay() => filling = StartRoutine(loading());

    protected override void OnEnabled()
    {
        if (loadingFill == null && Transform.ChildCount > 0)
        {
            loadingFill = Transform.GetChild(0).SceneObject.GetComponent<Image>();
        }

        if (loadingFill == null)
        {
            return;
        }

        defaultFill = loadingFill.FillAmount;
        loadingFill.FillAmount = 0f;
        Invoke(nameof(Delay), StartDelay);
    }

    protected override void OnDisabled()
    {
        // Hidden halfway: the image gets its designed amount back, so the next showing
        // fills to it again instead of to wherever this one stopped.
        bool unfinished = IsInvoking(nameof(Delay)) || filling is { IsFinished: false };
        CancelInvoke(nameof(Delay));
        StopRoutine(filling);
        filling = null;
        if (unfinished && loadingFill != null)
        {
            loadingFill.FillAmount = defaultFill;
        }
    }

#pragma warning disable IDE1006 // the routine keeps the name the content knows it by
    private IEnumerator loading()
#pragma warning restore IDE1006
    {
        while (loadingFill != null && loadingFill.FillAmount < defaultFill)
        {
            loadingFill.FillAmount += StepPerFrame;
            yield return null;
        }
    }
}

/// <summary>
/// Slides its element from a start to an end position every time it is shown, covering a
/// share of the remaining way each frame. Runs on real time, so it also moves while the
/// game is paused.
/// </summary>
public class PositionLerpAnimation : Script
{
    /// <summary>Closer than this (in canvas units) the element is put on the end position and the slide ends.</summary>
    public const float ArrivalDistance = 0.01f;

    public Vector2 initialPos;
    public Vector2 finalPos;
    public float animationSpeed = 5f;

    /// <summary>Start above the end, whatever the sign of the start height.</summary>
    public bool topbottomAnim;

    public RectTransform? rectTransform;

    protected override void OnEnabled()
    {
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform == null)
        {
            return;
        }

        if (topbottomAnim)
        {
            initialPos.Y = MathF.Abs(initialPos.Y);
        }

        rectTransform.AnchoredPosition = initialPos;
        StartRoutine(Slide(rectTransform));
    }

    private IEnumerator Slide(RectTransform rect)
    {
        while (Vector2.Distance(rect.AnchoredPosition, finalPos) > 0f)
        {
            float t = Math.Clamp(Time.UnscaledDeltaTime * animationSpeed, 0f, 1f);
            var p = rect.AnchoredPosition;
            p += (finalPos - p) * t;

            // The share of the rest gets ever smaller; the last invisible bit is skipped.
            if (Vector2.Distance(p, finalPos) < ArrivalDistance)
            {
                p = finalPos;
            }

            rect.AnchoredPosition = p;
            yield return null;
        }
    }
}

/// <summary>Spins its element about the axis out of the screen at a constant speed.</summary>
public class RotationAnimation : Script
{
    /// <summary>Degrees per second.</summary>
    public int rotationSpeed;

    /// <summary>+1 or -1; 0 becomes 1 when the animation starts.</summary>
    public int direction;

    /// <summary>The angle applied in the current frame.</summary>
    public float rotation;

    protected override void OnStart()
    {
        if (direction == 0)
        {
            direction = 1;
        }
    }

    protected override void OnUpdate()
    {
        rotation = Time.FrameDeltaTime * rotationSpeed * direction;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
    }
}

/// <summary>Breathes its element's scale in and out on real time, so it also moves while the game is paused ("tap to start").</summary>
public class PulseAnimation : Script
{
    /// <summary>Largest growth above the normal size, as a fraction.</summary>
    public float amount = 0.08f;

    /// <summary>Pulses per second.</summary>
    public float frequency = 1.2f;

    private Vector3 baseScale = Vector3.One;

    protected override void OnCreated() => baseScale = Transform.LocalScale;

    protected override void OnUpdate()
    {
        float wave = 0.5f + (0.5f * MathF.Sin((float)(Time.RealTime * frequency * MathF.Tau)));
        Transform.LocalScale = baseScale * (1f + (amount * wave));
    }
}

/// <summary>Draws a toggle as a sliding switch: the knob sits right and the track is coloured while on.</summary>
public class ToggleSwitchLook : Script
{
    public Toggle? toggle;
    public Image? track;
    public RectTransform? knob;
    public Vector4 onColor = UiColor.White;
    public Vector4 offColor = UiColor.White;

    /// <summary>How far the knob sits from the middle, in canvas units.</summary>
    public float knobTravel = 50f;

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (toggle == null)
        {
            return;
        }

        bool on = toggle.IsOn;
        if (track != null)
        {
            track.Color = on ? onColor : offColor;
        }

        if (knob != null)
        {
            knob.AnchoredPosition = new Vector2(on ? knobTravel : -knobTravel, 0f);
        }
    }
}
