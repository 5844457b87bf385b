namespace Siegefire.Game.Weapons;

/// <summary>The grenade launcher's shell: it smokes, tumbles in flight and sticks where it blows up.</summary>
public sealed class Grenade : StickingProjectile
{
}
