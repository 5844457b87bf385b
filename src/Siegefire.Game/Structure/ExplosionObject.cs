using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Game.Structure;

/// <summary>
/// A short-lived blast, made by copying a template at a point. When it starts it shows
/// its effect and separates, pushes and ignites every block in its radius.
/// </summary>
public sealed partial class ExplosionObject : Script
{
    public const float EffectLifetime = 5f;
    public const float Lifetime = 10f;

    public SceneObject? explosionFXTemplate;
    public float explosionRadius = 4f;

    /// <summary>Velocity change per affected collider, in units per second.</summary>
    public float explosionForce = 0.5f;

    /// <summary>Whether blocks catch fire, the effect shows and humans are reached.</summary>
    public bool Ignite = true;

    private readonly List<Collider> hits = [];

    public Vector3 GetExplosionForce(Vector3 target)
    {
        var direction = target - Transform.Position;
        return direction.LengthSquared() < 1e-12f ? Vector3.Zero : explosionForce * Vector3.Normalize(direction);
    }

    protected override void OnStart()
    {
        Vibrate();
        var shake = BlockController.instance is { } level ? level.CameraShake : FindObjectOfType<Flow.CameraShake>();
        shake?.Explosion(Transform.Position, explosionRadius);
        if (Ignite && explosionFXTemplate != null)
        {
            var effect = Instantiate(explosionFXTemplate, Transform.Position, Quaternion.Identity);
            Destroy(effect, EffectLifetime);
        }

        hits.Clear();
        World.Physics.OverlapSphere(Transform.Position, explosionRadius, hits);
        foreach (var collider in hits)
        {
            if (collider.Transform.IsChildOf(Transform))
            {
                continue;
            }

            var force = GetExplosionForce(collider.Transform.Position);
            var block = collider.SceneObject.GetComponent<Block>();
            if (block != null)
            {
                block.Explode(force, Ignite);
                block.cluster?.ApplyExplostionForce(force);
            }
            else if (Ignite)
            {
                ReachHuman(collider.SceneObject, force);
            }
        }

        Destroy(SceneObject, Lifetime);
    }

    partial void Vibrate();

    partial void ReachHuman(SceneObject obj, Vector3 force);
}
