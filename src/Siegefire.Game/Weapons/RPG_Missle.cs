namespace Siegefire.Game.Weapons;

/// <summary>A missile of the RPG and the rocket launcher: as the grenade, but it keeps its roll at launch.</summary>
public sealed class RPG_Missle : StickingProjectile
{
    protected override bool LevelsAtLaunch => false;
}
