using Siegefire.Engine.Physics;

namespace Siegefire.Game.Weapons;

/// <summary>
/// The catapult's burning ball: heavy (mass 100), it explodes at its first contact and then
/// goes on bouncing and rolling, setting fire to every block it touches, until it burns
/// out three seconds after that first contact.
/// </summary>
public sealed class Fireorb : ExplodingProjectile
{
    public const float BurnOutDelay = 3f;

    private bool burningOut;

    protected override float LaunchMass => 100f;

    protected override void AfterContact(Collider other)
    {
        PlayHit();
        if (!burningOut)
        {
            // Only the first contact's countdown counts.
            burningOut = true;
            Destroy(SceneObject, BurnOutDelay);
        }
    }
}
