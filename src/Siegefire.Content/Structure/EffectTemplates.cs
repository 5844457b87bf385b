using Siegefire.Content.Art;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Structure;

/// <summary>Fire on a block's side, the explosion with its flash, and the coal of falling debris.</summary>
public sealed class EffectTemplates
{
    public EffectTemplates()
    {
        BlockFire = ParticleLooks.Template("FireFX", SideFire, SideSmoke);
        PieceFire = ParticleLooks.Template("CoalFireFX", CoalFire);
        ExplosionEffect = ParticleLooks.Template("ExplosionFX", ParticleLooks.ExplosionFlash, ParticleLooks.ExplosionDebris, ParticleLooks.Smoke);
        foreach (var effect in ExplosionEffect.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
        {
            effect.looping = false;
        }

        var explosion = new SceneObject("Explosion");
        Explosion = explosion.AddComponent<ExplosionObject>();
        Explosion.explosionFXTemplate = ExplosionEffect;
        Explosion.explosionRadius = 4f;
        Explosion.explosionForce = 0.5f;
        Coal = new Material("Coal", new Color(1f, 0.45f, 0.12f)) { Unlit = true };
    }

    /// <summary>Flames and a little smoke on one side of a burning block.</summary>
    public SceneObject BlockFire { get; }

    /// <summary>A small flame on a falling coal.</summary>
    public SceneObject PieceFire { get; }

    public SceneObject ExplosionEffect { get; }

    /// <summary>The blast of an exploding crate (radius 4, force 0.5).</summary>
    public ExplosionObject Explosion { get; }

    public Material Coal { get; }

    private static void SideFire(ParticleEffect e)
    {
        ParticleLooks.Fire(e);
        e.startSize = 0.45f;
        e.rateOverTime = 10f;
        e.shapeRadius = 0.35f;
        e.startLifetime = 0.7f;
    }

    private static void SideSmoke(ParticleEffect e)
    {
        ParticleLooks.Smoke(e);
        e.rateOverTime = 1.5f;
    }

    private static void CoalFire(ParticleEffect e)
    {
        ParticleLooks.Fire(e);
        e.startSize = 0.2f;
        e.rateOverTime = 8f;
        e.shapeRadius = 0.05f;
        e.startLifetime = 0.4f;
    }
}
