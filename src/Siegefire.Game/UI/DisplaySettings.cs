using System.Globalization;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;

namespace Siegefire.Game.UI;

/// <summary>
/// A saved choice among a few percentages, shown by an option selector next to it. A saved
/// value that is not among the choices (edited by hand, an older game) is reported once and
/// read as the setting's default (100 unless it says otherwise).
/// </summary>
public abstract class PercentSetting : Script
{
    public const int Normal = 100;

    public OptionSelector? selector;

    private bool listening;

    protected abstract int Saved { get; set; }

    protected abstract string SavedKey { get; }

    /// <summary>The saved value if it is one of the choices, otherwise the default.</summary>
    public int Current
    {
        get
        {
            int saved = Saved;
            if (Choices.Contains(saved))
            {
                return saved;
            }

            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Saved setting \"{SavedKey}\" is {saved}%, not one of {string.Join(", ", Choices)}; using {Default}%"));
            Saved = Default;
            return Default;
        }
    }

    public abstract int[] Choices { get; }

    /// <summary>What a saved value that is not a choice is read as.</summary>
    protected virtual int Default => Normal;

    public void Init()
    {
        selector ??= GetComponent<OptionSelector>();
        if (selector != null && !listening)
        {
            listening = true;
            selector.OnChanged += OnChosen;
        }

        UpdateState();
    }

    public void OnChosen(int percent)
    {
        if (Choices.Contains(percent))
        {
            Saved = percent;
        }

        UpdateState();
    }

    public void UpdateState()
    {
        int percent = Current;
        selector?.TrySetValueWithoutNotify(percent);
        Apply(percent / 100f);
    }

    protected abstract void Apply(float factor);
}

/// <summary>The pace of the whole game: 50%, 75% or 100%.</summary>
public class GameSpeedSettings : PercentSetting
{
    public static readonly int[] Speeds = [50, 75, 100];

    public override int[] Choices => Speeds;

    protected override string SavedKey => SaveController.GameSpeedKey;

    protected override int Saved
    {
        get => SaveController.GameSpeedPercent;
        set => SaveController.GameSpeedPercent = value;
    }

    protected override void Apply(float factor) => Time.GameSpeed = factor;
}

/// <summary>The size of every label of the interface: 100%, 125% or 150%.</summary>
public class TextSizeSettings : PercentSetting
{
    public static readonly int[] Sizes = [100, 125, 150];

    public override int[] Choices => Sizes;

    protected override string SavedKey => SaveController.TextSizeKey;

    protected override int Saved
    {
        get => SaveController.TextSizePercent;
        set => SaveController.TextSizePercent = value;
    }

    protected override void Apply(float factor) => UiSystem.Of(World).TextScale = factor;

    /// <summary>
    /// Sizes the labels as saved from launch on, so the screens before the game scene (the
    /// loading bar's consent question, the testers' panel) read at the player's size too; a
    /// saved size that is not a choice reads as 100% (the settings panel reports it).
    /// </summary>
    public static void ApplySaved(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        int saved = SaveController.IsOpen ? SaveController.TextSizePercent : Normal;
        UiSystem.Of(world).TextScale = (Sizes.Contains(saved) ? saved : Normal) / 100f;
    }
}

/// <summary>
/// How large the 3D scene is drawn (shown as its sharpness): 50%, 75% or 100% of the window's width and height, or
/// AUTO (saved as 0, the default), which leaves it to the renderer: full size on a graphics
/// card, smaller in large windows on a software renderer. A smaller scene is stretched over
/// the window and the interface stays sharp. Without a window (headless) only the choice is kept.
/// </summary>
public class ResolutionSettings : PercentSetting
{
    public const int Automatic = 0;

    public static readonly int[] Scales = [50, 75, 100, Automatic];

    public override int[] Choices => Scales;

    protected override int Default => Automatic;

    protected override string SavedKey => SaveController.ResolutionKey;

    protected override int Saved
    {
        get => SaveController.ResolutionPercent;
        set => SaveController.ResolutionPercent = value;
    }

    protected override void Apply(float factor)
    {
        if (WindowControl.Of(World) is { } window)
        {
            window.SceneScale = factor > 0f ? factor : null;
        }
    }
}

/// <summary>Fullscreen on or off; without a window (headless) only the choice is kept.</summary>
public class FullscreenSettings : SettingToggle
{
    protected override bool Saved
    {
        get => SaveController.Fullscreen;
        set => SaveController.Fullscreen = value;
    }

    protected override void Apply(bool on) => WindowControl.Of(World)?.SetFullscreen(on);
}

/// <summary>
/// Remembers the window as the player leaves it: its size while it is a window, and whether
/// it is fullscreen, also when that was switched by key (F11); the next start opens it so.
/// </summary>
public class WindowMemory : Script
{
    /// <summary>The fullscreen switch of the settings panel, kept showing the window's state.</summary>
    public Toggle? fullscreenToggle;

    protected override void OnUpdate()
    {
        if (WindowControl.Of(World) is not { } window || !SaveController.IsOpen)
        {
            return;
        }

        bool fullscreen = window.IsFullscreen;
        if (SaveController.Fullscreen != fullscreen)
        {
            SaveController.Fullscreen = fullscreen;
        }

        fullscreenToggle?.SetIsOnWithoutNotify(fullscreen);
        var (width, height) = window.WindowedSize;
        if (!fullscreen && (SaveController.WindowWidth != width || SaveController.WindowHeight != height))
        {
            SaveController.WindowWidth = width;
            SaveController.WindowHeight = height;
        }
    }
}
