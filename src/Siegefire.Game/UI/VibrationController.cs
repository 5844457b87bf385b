using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Game.Services;

namespace Siegefire.Game.UI;

/// <summary>The feedback kind a phone's haptics would play for a strength.</summary>
public enum HapticFeedbackKind
{
    Light,
    Medium,
    Heavy,
}

/// <summary>One vibration strength: how long the device vibrates and how long later requests are dropped.</summary>
public sealed class VibrationConfig(string name) : Asset(name)
{
    public long milliseconds;

    /// <summary>The sleep window this vibration starts, during which non-forced requests are dropped.</summary>
    public long millisecondsSleepAndroid;

    public HapticFeedbackKind iOSFeedbackType = HapticFeedbackKind.Light;

    public long millisecondsSleepIOS;

    /// <summary>This strength vibrates even inside a running sleep window.</summary>
    public bool forceAwakeController;
}

/// <summary>
/// The one vibration service of the run, kept across scene loads. Requests come with a
/// strength; while a strength's sleep window runs (on real time, so a paused game does not
/// stretch it) further requests are dropped unless their strength is forced. The desktop
/// has no motor: the platform's vibration backend stands in (a camera shake).
/// </summary>
public class VibrationController : Script
{
    public const string ObjectName = "VibrationController";

    public VibrationConfig? tinyVibration;
    public VibrationConfig? smallVibration;
    public VibrationConfig? mediumVibration;
    public VibrationConfig? strongVibration;

    /// <summary>Vibrations are wanted; follows the saved vibration setting.</summary>
    public bool isActive = true;

    /// <summary>Seconds of real time since start-up before which no vibration happens unless forced.</summary>
    public float sleepTill;

    /// <summary>The device backend; taken from the world's services when the controller starts.</summary>
    private IVibrationBackend? hapticFeedback;

    /// <summary>The run's controller, created with these strengths unless one already exists.</summary>
    public static VibrationController EnsureExists(World world, VibrationConfig tiny, VibrationConfig small, VibrationConfig medium, VibrationConfig strong)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.FindObjectOfType<VibrationController>(includeInactive: true);
        if (existing != null)
        {
            return existing;
        }

        var controller = world.CreateObject(ObjectName).AddComponent<VibrationController>();
        controller.tinyVibration = tiny;
        controller.smallVibration = small;
        controller.mediumVibration = medium;
        controller.strongVibration = strong;
        return controller;
    }

    public void Vibrate(VibrationConfig? config)
    {
        if (!isActive || config is null)
        {
            return;
        }

        float now = Time.RealTimeSinceStartup;
        if (!config.forceAwakeController && now < sleepTill)
        {
            return;
        }

        sleepTill = now + (config.millisecondsSleepAndroid / 1000f);
        Backend.Vibrate(config.milliseconds);
    }

    protected override void OnStart()
    {
        hapticFeedback = GameServices.Of(World).Vibration;
        World.KeepAcrossSceneLoads(SceneObject);
    }

    private IVibrationBackend Backend => hapticFeedback ??= GameServices.Of(World).Vibration;
}
