namespace Siegefire.Game.Weapons;

/// <summary>
/// The vibration service as the weapons and projectiles use it: a tiny buzz when a
/// projectile leaves and when it hits. The scene's vibration service implements it; a
/// scene without one simply does not vibrate.
/// </summary>
public interface IWeaponVibration
{
    /// <summary>Vibrates with the service's tiny strength (subject to its throttle and setting).</summary>
    void VibrateTiny();
}
