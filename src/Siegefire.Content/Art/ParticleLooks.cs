/*
 * Fills in the tuning values of particle effects for fire, smoke, explosions, sparks and confetti,
 * and builds scene templates from such looks. A look is a plain method taking a ParticleEffect: it
 * calls Reset for the shared defaults and then assigns its own numbers, so Reset has to come
 * first. Template accepts the looks as delegates, gives each its own effect component and returns
 * an object for a world to instantiate. The debris and confetti share one square texture, made
 * when the class is initialised.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Content.Art;

/// <summary>
/// Ready-made looks for the game's effects. Each sets every tuning value of an effect,
/// so a look can be applied to a fresh effect or re-applied to change one.
/// </summary>
public static class ParticleLooks
{
    /// <summary>
    /// Emits steadily: 28 particles a second living about 0.8 s keep roughly 22 alight at once.
    /// </summary>
    public static void Fire(ParticleEffect e)
    {
        Reset(e);
        e.blendMode = ParticleBlendMode.Additive;
        e.startLifetime = 0.8f;
        e.startSpeed = 1.4f;
        e.startSize = 0.55f;
        e.rateOverTime = 28f;
        e.shapeRadius = 0.25f;
        e.shapeConeAngle = 12f;
        e.emitAlongWorldUp = true;
        // Negative gravity lifts the flames slightly, where the debris uses a positive value to
        // fall.
        e.gravityModifier = -0.05f;
        // The last key has zero alpha, so a flame fades out before its particle is removed instead
        // of vanishing at once.
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(1f, 0.95f, 0.55f, 0.9f)),
            new GradientKey(0.35f, new Color(1f, 0.55f, 0.1f, 0.8f)),
            new GradientKey(1f, new Color(0.7f, 0.12f, 0.02f, 0f)));
        e.sizeOverLifetime = new LifetimeCurve(new Vector2(0f, 0.6f), new Vector2(0.25f, 1f), new Vector2(1f, 0.2f));
    }

    /// <summary>
    /// Slower and longer-lived than the fire: 6 a second for about 2.2 s gives some 13 puffs at
    /// once.
    /// </summary>
    public static void Smoke(ParticleEffect e)
    {
        Reset(e);
        e.blendMode = ParticleBlendMode.Alpha;
        e.startLifetime = 2.2f;
        e.startSpeed = 0.9f;
        e.startSize = 0.6f;
        e.rateOverTime = 6f;
        e.shapeRadius = 0.2f;
        e.shapeConeAngle = 15f;
        e.emitAlongWorldUp = true;
        e.drag = 0.3f;
        e.spinSpeed = 40f;
        // The alpha starts at zero, peaks at 0.45 when 15% of the life has passed (about 0.33 s)
        // and returns to zero, so puffs neither pop in nor cut off.
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(0.35f, 0.35f, 0.38f, 0f)),
            new GradientKey(0.15f, new Color(0.4f, 0.4f, 0.42f, 0.45f)),
            new GradientKey(1f, new Color(0.7f, 0.7f, 0.72f, 0f)));
        e.sizeOverLifetime = new LifetimeCurve(new Vector2(0f, 0.6f), new Vector2(1f, 2.2f));
    }

    /// <summary>A single bright flash of an explosion: one burst, no steady emission.</summary>
    public static void ExplosionFlash(ParticleEffect e)
    {
        Reset(e);
        e.blendMode = ParticleBlendMode.Additive;
        e.looping = false;
        e.duration = 0.5f;
        // With the rate at zero and looping off, the particles come from the burst at time 0
        // alone; leaving the looping default of Reset would let the effect start over.
        e.rateOverTime = 0f;
        e.bursts = [new ParticleBurst(0f, 14)];
        e.startLifetime = 0.45f;
        e.startSpeed = 3f;
        e.startSize = 1.6f;
        e.shapeRadius = 0.5f;
        // A cone of 180 degrees opens all the way round, so the flash spreads in every direction
        // rather than upwards.
        e.shapeConeAngle = 180f;
        e.drag = 2f;
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(1f, 1f, 0.8f, 1f)),
            new GradientKey(0.3f, new Color(1f, 0.6f, 0.15f, 0.9f)),
            new GradientKey(1f, new Color(0.6f, 0.1f, 0f, 0f)));
        e.sizeOverLifetime = new LifetimeCurve(new Vector2(0f, 0.5f), new Vector2(0.2f, 1.2f), new Vector2(1f, 1.5f));
    }

    /// <summary>Dark bits thrown out by an explosion that fall back down.</summary>
    public static void ExplosionDebris(ParticleEffect e)
    {
        Reset(e);
        e.blendMode = ParticleBlendMode.Alpha;
        e.looping = false;
        e.duration = 1f;
        e.rateOverTime = 0f;
        e.bursts = [new ParticleBurst(0f, 24)];
        e.startLifetime = 1.3f;
        e.startSpeed = 6f;
        e.startSize = 0.18f;
        e.shapeRadius = 0.4f;
        e.shapeConeAngle = 70f;
        e.emitAlongWorldUp = true;
        e.gravityModifier = 1f;
        e.spinSpeed = 360f;
        e.texture = SquareSprite;
        e.startColor = new Color(0.3f, 0.22f, 0.16f);
        // White keys leave the brown start colour as it is; the alpha falls only over the last
        // fifth of the life, from about 1.04 s of 1.3 s.
        e.colorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White), new GradientKey(0.8f, Color.White), new GradientKey(1f, Color.White.WithAlpha(0f)));
    }

    /// <summary>
    /// Keeps looping, as Reset sets it, so sparks go on until the effect is stopped or removed.
    /// </summary>
    public static void Sparks(ParticleEffect e)
    {
        Reset(e);
        e.blendMode = ParticleBlendMode.Additive;
        e.startLifetime = 0.5f;
        e.startSpeed = 4f;
        e.startSize = 0.09f;
        e.rateOverTime = 30f;
        e.shapeRadius = 0.05f;
        e.shapeConeAngle = 60f;
        e.gravityModifier = 0.6f;
        e.colorOverLifetime = new ColorGradient(
            new GradientKey(0f, new Color(1f, 0.95f, 0.7f)),
            new GradientKey(1f, new Color(1f, 0.4f, 0.05f, 0f)));
    }

    /// <summary>Bright paper bits for a victory: one burst that flutters down.</summary>
    public static void Confetti(ParticleEffect e)
    {
        Reset(e);
        e.blendMode = ParticleBlendMode.Alpha;
        e.looping = false;
        e.duration = 1f;
        e.rateOverTime = 0f;
        e.bursts = [new ParticleBurst(0f, 80)];
        e.startLifetime = 3f;
        e.startSpeed = 7f;
        e.startSize = 0.16f;
        e.shapeRadius = 0.2f;
        e.shapeConeAngle = 35f;
        e.gravityModifier = 0.25f;
        // Strong drag soon brakes the fast start, and the weak gravity then lets the bits sink
        // slowly.
        e.drag = 1.2f;
        e.spinSpeed = 540f;
        e.texture = SquareSprite;
        e.randomColors = true;
        e.colorOverLifetime = new ColorGradient(new GradientKey(0f, Color.White), new GradientKey(0.85f, Color.White), new GradientKey(1f, Color.White.WithAlpha(0f)));
    }

    /// <summary>
    /// A template (inert, belongs to no world) named <paramref name="name"/> whose own effect
    /// takes the first look and whose children take the others, e.g. fire with smoke above it.
    /// </summary>
    public static SceneObject Template(string name, params Action<ParticleEffect>[] looks)
    {
        // The first look goes on the root itself, so an empty list would leave nothing to build.
        if (looks.Length == 0)
        {
            throw new ArgumentException($"particle template '{name}' needs at least one look", nameof(looks));
        }

        var root = new SceneObject(name);
        looks[0](root.AddComponent<ParticleEffect>());
        for (int i = 1; i < looks.Length; i++)
        {
            // Children are numbered from 1: "FireFX" with fire and smoke gives a root "FireFX"
            // that burns and a child "FireFX 1" that smokes.
            var child = new SceneObject($"{name} {i}");
            // The child keeps its local pose, so it sits at the root's origin and follows wherever
            // the instantiated root is placed.
            child.Transform.SetParent(root.Transform, keepWorldPose: false);
            looks[i](child.AddComponent<ParticleEffect>());
        }

        return root;
    }

    /// <summary>A plain square sprite for bits and paper.</summary>
    public static Texture SquareSprite { get; } = CreateSquare();

    /// <summary>
    /// Runs once, for the initializer of SquareSprite; changing the texture later would alter
    /// debris and confetti alike. Smoothing is off to keep the square's edges hard.
    /// </summary>
    private static Texture CreateSquare()
    {
        var t = TexturePainter.Solid("Square", Color.White);
        t.Repeat = false;
        t.Smooth = false;
        return t;
    }

    /// <summary>
    /// Sets back what one look may have changed and another does not mention, such as bursts,
    /// texture or random colours, so that re-applying a look does not inherit them. Blend mode,
    /// lifetime, speed, size, rate, cone and colour gradient are not touched here; a new look has
    /// to set them itself.
    /// </summary>
    private static void Reset(ParticleEffect e)
    {
        e.looping = true;
        e.duration = 5f;
        e.startRandomness = 0.2f;
        e.startColor = Color.White;
        e.bursts = [];
        e.gravityModifier = 0f;
        e.drag = 0f;
        e.spinSpeed = 0f;
        e.emitAlongWorldUp = false;
        e.texture = null;
        e.randomColors = false;
        e.simulationSpace = ParticleSimulationSpace.World;
    }
}
