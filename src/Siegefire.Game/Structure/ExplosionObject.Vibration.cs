using Siegefire.Game.UI;

namespace Siegefire.Game.Structure;

/// <summary>A blast shakes the device with the medium strength.</summary>
public sealed partial class ExplosionObject
{
    partial void Vibrate()
    {
        var vibration = BlockController.instance is { } level ? level.Vibration : World.FindObjectOfType<VibrationController>();
        vibration?.Vibrate(vibration.mediumVibration);
    }
}
