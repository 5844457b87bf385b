using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Weapons;

/// <summary>
/// A projectile that stays where it hit: it sticks to what it touched, loses its body and
/// collider, leaves its smoke behind to drift away and is gone half a second later.
/// </summary>
public abstract class StickingProjectile : ExplodingProjectile
{
    public const float OwnLifetime = 0.5f;
    public const float SmokeLifetime = 10f;

    /// <summary>The smoke trail.</summary>
    public ParticleEffect? smokeFX;

    public bool IsStuck { get; private set; }

    protected override float LaunchMass => 10f;

    protected override ParticleEffect? Trail => smokeFX;

    protected override bool TakesContacts => !IsStuck;

    protected override void AfterContact(Collider other)
    {
        IsStuck = true;
        Transform.SetParent(other.Transform, keepWorldPose: true);
        PlayHit();
        ProjectileParts.LeavePhysics(World, SceneObject, rb);
        rb = null;

        if (smokeFX != null)
        {
            smokeFX.Transform.SetParent(null, keepWorldPose: true);
            smokeFX.Stop(withChildren: true, clear: false);
            Destroy(smokeFX.SceneObject, SmokeLifetime);
        }

        Destroy(SceneObject, OwnLifetime);
    }
}
