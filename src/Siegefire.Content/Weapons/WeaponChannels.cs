using Siegefire.Engine.Assets;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The event channels of aiming and firing: the input controller raises the touch
/// channels, the game controller hears them and calls the player, the player raises its
/// weapon channels and every weapon hears those. They are assets and outlive scenes.
/// </summary>
public sealed class WeaponChannels
{
    // Raised by the input controller.
    public Vector3EventChannel OnTapDown { get; } = new("OnTapDown");

    public Vector3EventChannel OnFirstTapDown { get; } = new("OnFirstTapDown");

    public Vector2EventChannel OnPressing { get; } = new("OnPressing");

    public Vector3EventChannel OnTapUp { get; } = new("OnTapUp");

    public EventChannel OnTapUpFailed { get; } = new("OnTapUpFailed");

    // Raised by the player, heard by every weapon.
    public Vector3EventChannel OnMovingEvent { get; } = new("OnMovingEvent");

    public Vector3EventChannel OnReleaseEvent { get; } = new("OnReleaseEvent");

    public EventChannel OnResetWeapon { get; } = new("OnResetWeapon");

    public EventChannel InitAllWeapons { get; } = new("InitAllWeapons");

    /// <summary>The weapon bar asks for a weapon by its name; the player selects it.</summary>
    public StringEventChannel OnWeaponRequestedSelection { get; } = new("OnWeaponRequestedSelection");
}
