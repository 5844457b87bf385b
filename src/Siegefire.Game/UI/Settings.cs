using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Game.UI;

/// <summary>The settings panel's two toggles, prepared and refreshed when the game controller starts.</summary>
public class SettingsController : Script
{
    public SoundSettings? soundSettings;
    public VibrationSettings? vibrationSettings;

    /// <summary>The desktop's further switches (fullscreen), after sound and vibration.</summary>
    public List<SettingToggle> moreToggles = [];

    /// <summary>The desktop's choices (game speed, text size).</summary>
    public List<PercentSetting> choices = [];

    public void Init()
    {
        Sound.Init();
        Vibration.Init();
        moreToggles.ForEach(t => t.Init());
        choices.ForEach(c => c.Init());
    }

    public void UpdateState()
    {
        Sound.UpdateState();
        Vibration.UpdateState();
        moreToggles.ForEach(t => t.UpdateState());
        choices.ForEach(c => c.UpdateState());
    }

    private SoundSettings Sound => soundSettings ?? throw new InvalidOperationException($"{this}: no sound toggle (soundSettings) is set");

    private VibrationSettings Vibration => vibrationSettings ?? throw new InvalidOperationException($"{this}: no vibration toggle (vibrationSettings) is set");
}

/// <summary>A toggle of a saved on-off setting, on the toggle's own object.</summary>
public abstract class SettingToggle : Script
{
    public Toggle? toggle;

    private bool listening;

    protected abstract bool Saved { get; set; }

    public void Init()
    {
        toggle = GetComponent<Toggle>() ?? throw new InvalidOperationException($"{this}: a setting needs a Toggle on its own object");
        if (!listening)
        {
            listening = true;
            toggle.OnValueChanged.AddListener(OnClick);
        }

        UpdateState();
    }

    public void OnClick(bool b)
    {
        Saved = b;
        UpdateState();
    }

    /// <summary>Shows the saved value (a change calls the listener once more, which saves the same value) and applies it.</summary>
    public void UpdateState()
    {
        bool saved = Saved;
        if (toggle != null)
        {
            toggle.IsOn = saved;
        }

        Apply(saved);
    }

    protected abstract void Apply(bool on);
}

/// <summary>Sound on or off: the whole game's volume follows it.</summary>
public class SoundSettings : SettingToggle
{
    protected override bool Saved
    {
        get => SaveController.Sound;
        set => SaveController.Sound = value;
    }

    protected override void Apply(bool on) => AudioMixer.Of(World).ListenerVolume = on ? 1f : 0f;
}

/// <summary>Vibration on or off: the vibration service follows it.</summary>
public class VibrationSettings : SettingToggle
{
    protected override bool Saved
    {
        get => SaveController.Vibration;
        set => SaveController.Vibration = value;
    }

    protected override void Apply(bool on)
    {
        if (World.FindObjectOfType<VibrationController>() is { } controller)
        {
            controller.isActive = on;
        }
    }
}

/// <summary>Plays the shared interface sound every time its element is shown.</summary>
public class SoundOnEnable : Script
{
    public const string SoundObjectName = "OnEnableSound";

    private AudioSource? onEnableSound;

    protected override void OnEnabled()
    {
        onEnableSound ??= World.FindObject(SoundObjectName)?.GetComponent<AudioSource>();
        onEnableSound?.Play();
    }
}
