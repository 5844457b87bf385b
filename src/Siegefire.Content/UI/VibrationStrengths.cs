using Siegefire.Game.UI;

namespace Siegefire.Content.UI;

/// <summary>
/// The four vibration strengths. Small nudges sleep long enough that a burst of arrows or
/// coins gives one buzz; the strong one (victory, defeat) always comes through.
/// </summary>
public static class VibrationStrengths
{
    public static VibrationConfig Tiny { get; } = new("Tiny Vibration") { milliseconds = 10, millisecondsSleepAndroid = 100, millisecondsSleepIOS = 100, iOSFeedbackType = HapticFeedbackKind.Light };

    public static VibrationConfig Small { get; } = new("Small Vibration") { milliseconds = 20, millisecondsSleepAndroid = 60, millisecondsSleepIOS = 60, iOSFeedbackType = HapticFeedbackKind.Light };

    public static VibrationConfig Medium { get; } = new("Medium Vibration") { milliseconds = 50, millisecondsSleepAndroid = 200, millisecondsSleepIOS = 200, iOSFeedbackType = HapticFeedbackKind.Medium };

    public static VibrationConfig Strong { get; } = new("Strong Vibration") { milliseconds = 120, millisecondsSleepAndroid = 400, millisecondsSleepIOS = 400, iOSFeedbackType = HapticFeedbackKind.Heavy, forceAwakeController = true };
}
