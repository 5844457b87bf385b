using Siegefire.Content.Art;
using System.Numerics;
using Siegefire.Engine.Rendering;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The particle looks of the arsenal: the fire orb's trailing flames, the smoke trails and
/// exhaust of grenades and missiles, the flamethrower's jet, and the bigger blasts of the
/// explosive shots. Emitters point along their object's up axis; the templates turn them.
/// </summary>
internal static class ProjectileLooks
{
    /// <summary>Flames licking off a burning ball; in world space, so a flying ball leaves a trail.</summary>
    public static void OrbFlames(ParticleEffect e)
    {
        ParticleLooks.Fire(e);
        e.startSize = 0.55f;
        e.startLifetime = 0.45f;
        e.startSpeed = 0.5f;
        e.rateOverTime = 70f;
        e.shapeRadius = 0.2f;
        e.shapeConeAngle = 180f;
        e.emitAlongWorldUp = false;
        e.gravityModifier = -0.1f;
    }

    /// <summary>Grey puffs left behind in the air, growing and thinning.</summary>
    public static void SmokeTrail(ParticleEffect e)
    {
        ParticleLooks.Smoke(e);
        e.playOnCreated = false;
        e.startSize = 0.22f;
        e.startLifetime = 1.6f;
        e.startSpeed = 0.4f;
        e.rateOverTime = 70f;
        e.shapeRadius = 0.04f;
        e.shapeConeAngle = 20f;
        e.emitAlongWorldUp = false;
        e.drag = 1.5f;
        e.maxParticles = 160;
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(0.85f, 0.85f, 0.85f, 0.75f)),
            new GradientKey(0.3f, new Color(0.7f, 0.7f, 0.72f, 0.5f)),
            new GradientKey(1f, new Color(0.6f, 0.6f, 0.62f, 0f)));
        e.sizeOverLifetime = new LifetimeCurve(new Vector2(0f, 0.5f), new Vector2(1f, 3f));
    }

    /// <summary>The short bright flame of a rocket motor.</summary>
    public static void Exhaust(ParticleEffect e)
    {
        ParticleLooks.Fire(e);
        e.playOnCreated = false;
        e.startSize = 0.2f;
        e.startLifetime = 0.12f;
        e.startSpeed = 3f;
        e.rateOverTime = 90f;
        e.shapeRadius = 0.02f;
        e.shapeConeAngle = 8f;
        e.emitAlongWorldUp = false;
        e.gravityModifier = 0f;
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(1f, 1f, 0.85f, 1f)),
            new GradientKey(0.4f, new Color(1f, 0.7f, 0.2f, 0.9f)),
            new GradientKey(1f, new Color(1f, 0.3f, 0.05f, 0f)));
    }

    /// <summary>A spark fuse on a grenade.</summary>
    public static void Fuse(ParticleEffect e)
    {
        ParticleLooks.Sparks(e);
        e.playOnCreated = false;
        e.startSpeed = 1.5f;
        e.startSize = 0.06f;
        e.rateOverTime = 40f;
        e.startLifetime = 0.3f;
    }

    /// <summary>The flamethrower's jet: fast, widening, yellow at the nozzle and dark red at the end.</summary>
    public static void FlameJet(ParticleEffect e)
    {
        ParticleLooks.Fire(e);
        e.playOnCreated = false;
        e.startSize = 0.35f;
        e.startLifetime = 0.55f;
        e.startSpeed = 14f;
        e.startRandomness = 0.3f;
        e.rateOverTime = 110f;
        e.shapeRadius = 0.04f;
        e.shapeConeAngle = 7f;
        e.emitAlongWorldUp = false;
        e.drag = 1.2f;
        e.gravityModifier = -0.15f;
        e.maxParticles = 200;
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(0.7f, 0.85f, 1f, 0.9f)),
            new GradientKey(0.12f, new Color(1f, 0.95f, 0.5f, 0.95f)),
            new GradientKey(0.5f, new Color(1f, 0.5f, 0.1f, 0.8f)),
            new GradientKey(1f, new Color(0.5f, 0.08f, 0.02f, 0f)));
        e.sizeOverLifetime = new LifetimeCurve(new Vector2(0f, 0.3f), new Vector2(0.4f, 2.2f), new Vector2(1f, 4f));
    }

    /// <summary>Dark smoke rolling off the end of the jet.</summary>
    public static void FlameSmoke(ParticleEffect e)
    {
        ParticleLooks.Smoke(e);
        e.playOnCreated = false;
        e.startSize = 0.5f;
        e.startLifetime = 1.4f;
        e.startSpeed = 9f;
        e.rateOverTime = 18f;
        e.shapeConeAngle = 10f;
        e.emitAlongWorldUp = false;
        e.drag = 2.5f;
        e.gravityModifier = -0.2f;
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(0.2f, 0.18f, 0.17f, 0f)),
            new GradientKey(0.3f, new Color(0.25f, 0.23f, 0.22f, 0.5f)),
            new GradientKey(1f, new Color(0.45f, 0.45f, 0.45f, 0f)));
    }

    /// <summary>A small blue pilot flame at the nozzle, always on.</summary>
    public static void PilotFlame(ParticleEffect e)
    {
        ParticleLooks.Fire(e);
        e.startSize = 0.08f;
        e.startLifetime = 0.2f;
        e.startSpeed = 0.4f;
        e.rateOverTime = 25f;
        e.shapeRadius = 0.01f;
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(0.4f, 0.6f, 1f, 0.9f)),
            new GradientKey(1f, new Color(1f, 0.6f, 0.2f, 0f)));
    }

    /// <summary>A rolling fireball at the heart of a blast.</summary>
    public static void Fireball(ParticleEffect e)
    {
        ParticleLooks.Fire(e);
        e.looping = false;
        e.duration = 0.6f;
        e.rateOverTime = 0f;
        e.bursts = [new ParticleBurst(0f, 22)];
        e.startLifetime = 0.9f;
        e.startSpeed = 2.2f;
        e.startSize = 1.3f;
        e.shapeRadius = 0.6f;
        e.shapeConeAngle = 180f;
        e.drag = 2.5f;
        e.gravityModifier = -0.3f;
    }

    /// <summary>A slow column of dark smoke after a blast.</summary>
    public static void BlastSmoke(ParticleEffect e)
    {
        ParticleLooks.Smoke(e);
        e.looping = false;
        e.duration = 0.8f;
        e.rateOverTime = 0f;
        e.bursts = [new ParticleBurst(0f, 14), new ParticleBurst(0.25f, 8)];
        e.startLifetime = 3f;
        e.startSpeed = 1.6f;
        e.startSize = 1.1f;
        e.shapeRadius = 0.8f;
        e.shapeConeAngle = 60f;
        e.drag = 1.2f;
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(0.15f, 0.13f, 0.12f, 0f)),
            new GradientKey(0.1f, new Color(0.2f, 0.18f, 0.17f, 0.7f)),
            new GradientKey(1f, new Color(0.55f, 0.55f, 0.55f, 0f)));
    }

    /// <summary>Scales a look's sizes and speeds together, for bigger and smaller blasts.</summary>
    public static Action<ParticleEffect> Scaled(Action<ParticleEffect> look, float factor) => e =>
    {
        look(e);
        e.startSize *= factor;
        e.startSpeed *= factor;
        e.shapeRadius *= factor;
    };
}
