using Siegefire.Engine.UI;
using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.UI;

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
