using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles are left behind where they were born when the emitter moves (flames of a flying torch, smoke trails).</summary>
    World,

    /// <summary>Particles move with the emitter.</summary>
    Local,
}

public enum ParticleBlendMode
{
    /// <summary>Light adds up: fire, flashes, sparks.</summary>
    Additive,

    /// <summary>Ordinary see-through: smoke, debris, confetti.</summary>
    Alpha,
}

/// <summary>One live particle; positions are in world or local space as the effect simulates.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float Spin;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// A particle effect simulated on the CPU in game time and drawn as camera-facing
/// sprites. Emission runs in cycles of <see cref="duration"/> seconds: a steady rate plus
/// bursts at set times; a looping effect starts the next cycle, a one-shot one stops
/// emitting. Stopping ends the emission while the particles already out live on.
/// Particles are moved only when something looks at them (a renderer that sees the effect, or
/// a read of their state): until then the effect just owes the time. An effect that comes
/// into view after a long time unseen skips what would have died already and plays the
/// rest, so it looks as if it had been running all along. Nothing of the simulation reads
/// particles, and their randomness is their own.
/// </summary>
public sealed class ParticleEffect : Component
{
    public bool playOnCreated = true;
    public bool looping = true;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;

    public float startLifetime = 1f;

    /// <summary>Each particle's lifetime, speed and size vary by up to this fraction either way.</summary>
    public float startRandomness = 0.2f;

    public float startSpeed = 1f;
    public float startSize = 0.5f;
    public Color startColor = Color.White;

    /// <summary>Each particle takes a bright colour of its own instead of <see cref="startColor"/> (confetti).</summary>
    public bool randomColors;

    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;

    public List<ParticleBurst> bursts = [];
    public ColorGradient colorOverLifetime = ColorGradient.Constant(Color.White);
    public LifetimeCurve sizeOverLifetime = LifetimeCurve.Constant(1f);

    /// <summary>Multiple of the world's gravity (9.81 down); negative makes particles rise.</summary>
    public float gravityModifier;

    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;

    /// <summary>Particles are born inside a sphere of this radius around the emitter.</summary>
    public float shapeRadius = 0.2f;

    /// <summary>Half-angle in degrees of the cone of start directions around the emitter's up (180 = all directions).</summary>
    public float shapeConeAngle = 25f;

    /// <summary>Aim the cone along the world's up whatever the emitter's rotation (flames rise from any side of a cube).</summary>
    public bool emitAlongWorldUp;

    /// <summary>Largest random spin, in degrees per second either way.</summary>
    public float spinSpeed;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    public ParticleBlendMode blendMode = ParticleBlendMode.Additive;
    public int maxParticles = 500;

    /// <summary>The sprite; none draws the soft round default.</summary>
    public Texture? texture;

    internal int RegistryIndex = -1;

    private static readonly Color[] BrightColors =
    [
        new(1f, 0.3f, 0.35f), new(1f, 0.8f, 0.2f), new(0.3f, 0.85f, 0.4f), new(0.3f, 0.6f, 1f), new(0.85f, 0.4f, 1f), new(1f, 0.55f, 0.15f),
    ];

    private const int InitialCapacity = 16;

    /// <summary>Owed time is played in steps of at most this, so particles born while unseen spread out as they would have.</summary>
    private const float CatchUpStep = 1f / 20f;

    private static int seedCounter;

    private Particle[] particles = [];
    private int count;
    private bool emitting;
    private bool stoppedByCall;
    private bool everPlayed;
    private float cycleTime;
    private float emitDebt;
    private int nextBurst;
    private uint randomState;
    private RenderRegistry? registry;

    /// <summary>The registry's particle clock when this effect was last brought up to date.</summary>
    private double simulatedUntil;

    /// <summary>The clock when the effect was disabled: its own time stands still from then on.</summary>
    private double? disabledAt;

    /// <summary>A stop asked for while the particles owed time: it takes effect at its time when they catch up.</summary>
    private double? stopAt;
    private bool clearAtStop;

    /// <summary>The box around the live particles, in simulation space, as of their last move.</summary>
    private Vector3 liveMin;
    private Vector3 liveMax;

    /// <summary>Emitting, or a finished one-shot cycle whose particles are still alive; false at once after <see cref="Stop"/>.</summary>
    public bool IsPlaying
    {
        get
        {
            CatchUp();
            return emitting || (everPlayed && !stoppedByCall && count > 0);
        }
    }

    public bool IsEmitting
    {
        get
        {
            CatchUp();
            return emitting;
        }
    }

    /// <summary>Emitting or with live particles.</summary>
    public bool IsAlive
    {
        get
        {
            CatchUp();
            return emitting || count > 0;
        }
    }

    public int ParticleCount
    {
        get
        {
            CatchUp();
            return count;
        }
    }

    /// <summary>The live particles, oldest first is not promised.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            CatchUp();
            return particles.AsSpan(0, count);
        }
    }

    /// <summary>Time into the current emission cycle.</summary>
    public float CycleTime
    {
        get
        {
            CatchUp();
            return cycleTime;
        }
    }

    /// <summary>Game time this effect owes its particles (nothing looked at them since).</summary>
    public float OwedTime => registry == null ? 0f : (float)(EffectNow - simulatedUntil);

    /// <summary>The effect's present on the particle clock: now, or when it was disabled.</summary>
    private double EffectNow => disabledAt ?? registry!.ParticleClock;

    /// <summary>Starts emitting (a stopped effect starts a fresh cycle); child effects too unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        var targets = Targets(withChildren);
        foreach (var effect in targets)
        {
            effect.CatchUp();
            effect.PlaySelf();
        }

        ScratchList<ParticleEffect>.Return(targets);
    }

    /// <summary>Stops emitting; the particles out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        var targets = Targets(withChildren);
        foreach (var effect in targets)
        {
            effect.StopSelf(clear);
        }

        ScratchList<ParticleEffect>.Return(targets);
    }

    public void Clear(bool withChildren = true)
    {
        var targets = Targets(withChildren);
        foreach (var effect in targets)
        {
            effect.CatchUp();
            effect.count = 0;
        }

        ScratchList<ParticleEffect>.Return(targets);
    }

    /// <summary>Releases particles now, playing or not.</summary>
    public void Emit(int particleCount)
    {
        CatchUp();
        EnsureCapacity();
        for (int i = 0; i < particleCount; i++)
        {
            Spawn();
        }
    }

    /// <summary>Where particle positions live: the emitter's local-to-world matrix, or identity for world space.</summary>
    public Matrix4x4 SimulationToWorld => simulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>A particle's size and colour at its present age.</summary>
    public (float Size, Color Color) Appearance(in Particle p)
    {
        float t = p.NormalizedAge;
        return (p.StartSize * sizeOverLifetime.Evaluate(t), p.StartColor * colorOverLifetime.Evaluate(t));
    }

    /// <summary>
    /// A box in world space (centre, half-size) that holds every particle the effect could show
    /// now, found without moving them: a renderer leaves out the effects whose box it does not see.
    /// </summary>
    public (Vector3 Center, Vector3 Extents) ReachableBounds()
    {
        float vary = 1f + MathF.Abs(startRandomness);
        float life = MathF.Max(0.01f, startLifetime * vary);
        float travel = (MathF.Abs(startSpeed) * vary * life) + (0.5f * 9.81f * MathF.Abs(gravityModifier) * life * life);
        float sprite = MathF.Abs(startSize) * vary * MathF.Abs(sizeOverLifetime.MaxValue) * 0.71f;
        var scale = Transform.LossyScale;
        float birth = shapeRadius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (simulationSpace == ParticleSimulationSpace.Local)
        {
            travel *= MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        }

        var min = Transform.Position;
        var max = min;
        if (count > 0)
        {
            var toWorld = SimulationToWorld;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? liveMin.X : liveMax.X, (corner & 2) == 0 ? liveMin.Y : liveMax.Y, (corner & 4) == 0 ? liveMin.Z : liveMax.Z);
                var w = Vector3.Transform(local, toWorld);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        var reach = new Vector3(birth + travel + sprite);
        return ((min + max) * 0.5f, ((max - min) * 0.5f) + reach);
    }

    /// <summary>Moves the particles through the time owed since they were last looked at.</summary>
    public void CatchUp()
    {
        if (registry == null)
        {
            return;
        }

        double now = EffectNow;
        if (stopAt is double stop)
        {
            MoveThrough(stop, now);
            stopAt = null;
            ApplyStop(clearAtStop);
        }

        MoveThrough(now, now);
    }

    /// <summary>
    /// Moves the particles on to the clock time <paramref name="until"/>. Whatever would be born
    /// longer ago than the longest life before <paramref name="now"/> has died by now: that
    /// stretch only moves the emission on, making nothing.
    /// </summary>
    private void MoveThrough(double until, double now)
    {
        float span = (float)(until - simulatedUntil);
        simulatedUntil = Math.Max(simulatedUntil, until);
        if (span <= 0f)
        {
            return;
        }

        float longestLife = MathF.Max(0.01f, startLifetime * (1f + MathF.Abs(startRandomness)));
        float unseen = MathF.Min(span, (float)(now - longestLife - (until - span)));
        if (unseen > CatchUpStep)
        {
            Age(unseen);
            SkipEmission(unseen);
            span -= unseen;
        }

        while (span > 0f)
        {
            float step = MathF.Min(span, CatchUpStep);
            Simulate(step);
            span -= step;
        }
    }

    /// <summary>Ends the emission at the present of the particle clock, whether or not the particles are up to date.</summary>
    private void StopSelf(bool clear)
    {
        if (registry == null)
        {
            ApplyStop(clear);
            return;
        }

        if (stopAt != null)
        {
            if (!clear)
            {
                return; // stopped already (a parent's stop reaches its children too)
            }

            CatchUp();
        }

        stopAt = EffectNow;
        clearAtStop = clear;
        if (OwedTime <= 0f)
        {
            CatchUp();
        }
    }

    private void ApplyStop(bool clear)
    {
        emitting = false;
        stoppedByCall = true;
        if (clear)
        {
            count = 0;
        }
    }

    /// <summary>Advances the effect by scaled game time (nothing moves while time stands still).</summary>
    private void Simulate(float deltaTime)
    {
        Age(deltaTime);
        if (!emitting)
        {
            return;
        }

        EnsureCapacity();
        float cycle = MathF.Max(duration, 0.01f);
        float remaining = deltaTime;
        while (remaining > 0f && emitting)
        {
            float step = MathF.Min(remaining, cycle - cycleTime);
            cycleTime += step;
            remaining -= step;

            emitDebt += rateOverTime * step;
            int due = (int)emitDebt;
            emitDebt -= due;
            for (int i = 0; i < due; i++)
            {
                Spawn();
            }

            while (nextBurst < bursts.Count && bursts[nextBurst].time <= cycleTime)
            {
                for (int i = 0; i < bursts[nextBurst].count; i++)
                {
                    Spawn();
                }

                nextBurst++;
            }

            if (cycleTime >= cycle - 1e-6f)
            {
                if (looping)
                {
                    cycleTime = 0f;
                    nextBurst = 0;
                    if (remaining <= 0f)
                    {
                        break;
                    }
                }
                else
                {
                    emitting = false;
                }
            }
        }
    }

    protected override void OnCreated()
    {
        randomState = (uint)(Interlocked.Increment(ref seedCounter) * 2654435761u) | 1u;
        bursts.Sort((a, b) => a.time.CompareTo(b.time));
        if (playOnCreated)
        {
            PlaySelf();
        }
    }

    protected override void OnEnabled()
    {
        var clock = RenderRegistry.Of(World);
        if (disabledAt is double pausedAt && registry == clock)
        {
            // Back from a pause: the effect's own time did not move, so what it owed (and a stop
            // asked before or during the pause) shifts by the pause.
            double pause = clock.ParticleClock - pausedAt;
            simulatedUntil += pause;
            stopAt += pause;
        }
        else
        {
            simulatedUntil = clock.ParticleClock;
        }

        registry = clock;
        disabledAt = null;
        clock.Add(this);
    }

    /// <summary>A disabled effect stands still: its time stops, and what it owed waits until it is looked at.</summary>
    protected override void OnDisabled()
    {
        disabledAt = registry?.ParticleClock;
        RenderRegistry.Of(World).Remove(this);
    }

    protected override void OnDestroyed()
    {
        RenderRegistry.Of(World).Remove(this);
        registry = null;
    }

    /// <summary>This effect, and those below it when asked, in a lent list to give back when done.</summary>
    private List<ParticleEffect> Targets(bool withChildren)
    {
        var targets = ScratchList<ParticleEffect>.Rent();
        if (withChildren)
        {
            SceneObject.GetComponentsInChildren(targets, includeInactive: true);
        }
        else
        {
            targets.Add(this);
        }

        return targets;
    }

    private void PlaySelf()
    {
        if (!emitting)
        {
            cycleTime = 0f;
            emitDebt = 0f;
            nextBurst = 0;
            bursts.Sort((a, b) => a.time.CompareTo(b.time));
        }

        emitting = true;
        everPlayed = true;
        stoppedByCall = false;
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * gravityModifier, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        float keep = MathF.Max(0f, 1f - (drag * dt));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            i++;
        }

        liveMin = min;
        liveMax = max;
    }

    /// <summary>Moves the emission on through time whose particles would all have died by now, making none.</summary>
    private void SkipEmission(float time)
    {
        if (!emitting)
        {
            return;
        }

        float cycle = MathF.Max(duration, 0.01f);
        float reached = cycleTime + time;
        if (reached >= cycle - 1e-6f && !looping)
        {
            emitting = false;
            return;
        }

        cycleTime = reached % cycle;
        emitDebt = (emitDebt + (rateOverTime * time)) % 1f;
        nextBurst = 0;
        while (nextBurst < bursts.Count && bursts[nextBurst].time <= cycleTime)
        {
            nextBurst++;
        }
    }

    /// <summary>Drops particles over a lowered <see cref="maxParticles"/>; the storage itself grows as particles are born.</summary>
    private void EnsureCapacity()
    {
        int capacity = Math.Max(1, maxParticles);
        if (particles.Length > capacity)
        {
            Array.Resize(ref particles, capacity);
        }

        count = Math.Min(count, capacity);
    }

    /// <summary>Room for one more particle: most effects never come near their limit, so storage starts small and doubles.</summary>
    private bool MakeRoom()
    {
        int capacity = Math.Max(1, maxParticles);
        if (count < particles.Length)
        {
            return true;
        }

        if (particles.Length >= capacity)
        {
            return false;
        }

        Array.Resize(ref particles, Math.Min(capacity, Math.Max(InitialCapacity, particles.Length * 2)));
        return true;
    }

    private void Spawn()
    {
        if (!MakeRoom())
        {
            return;
        }

        var offset = RandomInsideSphere() * shapeRadius;
        var direction = RandomConeDirection(shapeConeAngle);
        float speed = startSpeed * Vary();
        Vector3 position;
        Vector3 velocity;
        var worldUpRotation = emitAlongWorldUp ? Quaternion.Identity : Transform.Rotation;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.Position + Vector3.Transform(offset * Transform.LossyScale, Transform.Rotation);
            velocity = Vector3.Transform(direction, worldUpRotation) * speed;
        }
        else
        {
            position = offset;
            velocity = emitAlongWorldUp ? Transform.InverseTransformDirection(direction) * speed : direction * speed;
        }

        if (count == 0)
        {
            liveMin = liveMax = position;
        }
        else
        {
            liveMin = Vector3.Min(liveMin, position);
            liveMax = Vector3.Max(liveMax, position);
        }

        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, startLifetime * Vary()),
            StartSize = startSize * Vary(),
            Rotation = NextFloat() * 360f,
            Spin = ((NextFloat() * 2f) - 1f) * spinSpeed,
            StartColor = randomColors ? BrightColors[(int)(NextFloat() * BrightColors.Length)] : startColor,
        };
    }

    private float Vary() => 1f + (((NextFloat() * 2f) - 1f) * startRandomness);

    private Vector3 RandomInsideSphere()
    {
        while (true)
        {
            var v = new Vector3((NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    /// <summary>A unit vector within the half-angle of +y, spread evenly over the cap.</summary>
    private Vector3 RandomConeDirection(float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f);
        float y = 1f - (NextFloat() * (1f - cosMax));
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
        float a = NextFloat() * MathF.Tau;
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    private float NextFloat()
    {
        // xorshift: cheap, and the particles' randomness stays out of the game's own sequence.
        uint x = randomState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        randomState = x;
        return (x >> 8) / 16777216f;
    }
}
