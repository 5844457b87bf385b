using Siegefire.Engine.Audio;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The arsenal's sounds, synthesised from tones, noise and envelopes: for each weapon a
/// launch, for the heavier projectiles a flight loop, and an impact. Made once per world.
/// </summary>
public sealed class WeaponSounds
{
    public WeaponSounds()
    {
        CatapultThrow = CreateCatapultThrow();
        FireorbFlight = CreateRoarLoop("FireorbFlight", 1.5f, 11, 0.04f, 1.3f);
        FireorbThud = CreateFireorbThud();
        FireorbBurst = CreateBoom("FireorbBurst", 1.2f, 12, rumbleHz: 70f, brightness: 0.2f);
        GrenadeLaunch = CreateGrenadeLaunch();
        GrenadeBoom = CreateBoom("GrenadeBoom", 1.1f, 13, rumbleHz: 80f, brightness: 0.35f);
        MissileLaunch = CreateMissileLaunch();
        MissileFlight = CreateRoarLoop("MissileFlight", 1f, 14, 0.35f, 0.8f);
        MissileBoom = CreateBoom("MissileBoom", 1.6f, 15, rumbleHz: 48f, brightness: 0.25f);
        RocketLaunch = CreateRocketLaunch();
        FlameLoop = CreateRoarLoop("FlameLoop", 2f, 16, 0.08f, 1.6f, crackle: true);
        ArrowVolley = CreateArrowVolley();
    }

    /// <summary>A wooden creak, then the arm's swish.</summary>
    public AudioClip CatapultThrow { get; }

    /// <summary>A fire ball's low roar while it flies (loops).</summary>
    public AudioClip FireorbFlight { get; }

    /// <summary>A heavy ball landing: a dull thump with a spit of sparks.</summary>
    public AudioClip FireorbThud { get; }

    /// <summary>The fire ball bursting into flame.</summary>
    public AudioClip FireorbBurst { get; }

    /// <summary>The hollow "thoomp" of a grenade leaving the barrel.</summary>
    public AudioClip GrenadeLaunch { get; }

    public AudioClip GrenadeBoom { get; }

    /// <summary>A missile's ignition: a crack and a rushing hiss.</summary>
    public AudioClip MissileLaunch { get; }

    /// <summary>A rocket motor's hiss while it flies (loops).</summary>
    public AudioClip MissileFlight { get; }

    public AudioClip MissileBoom { get; }

    /// <summary>A lighter, shorter ignition for each rocket of a volley.</summary>
    public AudioClip RocketLaunch { get; }

    /// <summary>The flamethrower's roar with crackles (loops seamlessly).</summary>
    public AudioClip FlameLoop { get; }

    /// <summary>Many strings at once: the rack's and the triple bow's release.</summary>
    public AudioClip ArrowVolley { get; }

    private static AudioClip CreateCatapultThrow()
    {
        var band = new OnePole(0.05f);
        return Make("CatapultThrow", 0.6f, 10, (t, noise) =>
        {
            // A ratchet of quick clicks for the creak, then a swish rising through the band.
            float creak = t < 0.15f ? MathF.Sin(MathF.Tau * 140f * t) * (MathF.Sin(MathF.Tau * 38f * t) > 0.6f ? 1f : 0.15f) * 0.5f : 0f;
            band.Coefficient = 0.03f + (0.3f * Math.Clamp((t - 0.1f) / 0.3f, 0f, 1f));
            float swish = t > 0.1f ? band.Next(noise) * 3f * Bell(t, 0.1f, 0.6f) : 0f;
            return creak + swish;
        });
    }

    private static AudioClip CreateFireorbThud()
    {
        var low = new OnePole(0.08f);
        return Make("FireorbThud", 0.45f, 17, (t, noise) =>
            (MathF.Sin(MathF.Tau * (70f - (40f * t)) * t) * 0.8f * Decay(t, 9f)) + (low.Next(noise) * 1.5f * Decay(t, 14f)) + (noise * 0.15f * Decay(t, 40f)));
    }

    private static AudioClip CreateGrenadeLaunch()
    {
        var low = new OnePole(0.15f);
        return Make("GrenadeLaunch", 0.35f, 18, (t, noise) =>
        {
            float pop = MathF.Sin(MathF.Tau * (160f - (260f * t)) * t) * Decay(t, 14f);
            return (pop * 0.8f) + (low.Next(noise) * 0.8f * Decay(t, 25f));
        });
    }

    private static AudioClip CreateMissileLaunch()
    {
        var band = new OnePole(0.3f);
        return Make("MissileLaunch", 0.9f, 19, (t, noise) =>
        {
            float crack = noise * Decay(t, 30f);
            float hiss = band.Next(noise) * 1.2f * Bell(t, 0f, 0.9f);
            float thump = MathF.Sin(MathF.Tau * 60f * t) * Decay(t, 10f);
            return (crack * 0.7f) + hiss + (thump * 0.6f);
        });
    }

    private static AudioClip CreateRocketLaunch()
    {
        var band = new OnePole(0.4f);
        return Make("RocketLaunch", 0.45f, 20, (t, noise) =>
            (noise * 0.5f * Decay(t, 40f)) + (band.Next(noise) * 0.9f * Bell(t, 0f, 0.45f)));
    }

    private static AudioClip CreateArrowVolley()
    {
        return Make("ArrowVolley", 0.35f, 21, (t, noise) =>
        {
            // Three detuned strings a few milliseconds apart.
            float sum = 0f;
            for (int i = 0; i < 3; i++)
            {
                float local = t - (i * 0.012f);
                if (local > 0f)
                {
                    float freq = 200f + (i * 23f) - (110f * local / 0.35f);
                    sum += MathF.Sin(MathF.Tau * freq * local) * Decay(local, 11f);
                }
            }

            return (sum * 0.3f) + (noise * 0.35f * Decay(t, 50f));
        });
    }

    /// <summary>An explosion: attack, a low rumble falling in pitch, and darkening noise.</summary>
    private static AudioClip CreateBoom(string name, float seconds, int seed, float rumbleHz, float brightness)
    {
        var body = new OnePole(brightness);
        var tail = new OnePole(0.03f);
        return Make(name, seconds, seed, (t, noise) =>
        {
            body.Coefficient = brightness * Decay(t, 2f) + 0.02f;
            float rumble = MathF.Sin(MathF.Tau * (rumbleHz - (18f * t)) * t) * Decay(t, 3.2f);
            float crack = noise * Decay(t, 35f);
            float attack = MathF.Min(1f, t * 300f);
            return attack * ((rumble * 0.7f) + (body.Next(noise) * 2.2f * Decay(t, 2.8f)) + (tail.Next(noise) * 2f * Decay(t, 1.5f)) + (crack * 0.5f));
        });
    }

    /// <summary>Filtered noise that loops without a click; crackles are sparse pops over it.</summary>
    private static AudioClip CreateRoarLoop(string name, float seconds, int seed, float brightness, float gain, bool crackle = false)
    {
        var low = new OnePole(brightness);
        var pops = new Random(seed + 100);
        float pop = 0f;
        return Make(name, seconds, seed, (t, noise) =>
        {
            if (crackle && pops.NextDouble() < 0.0012)
            {
                pop = 0.4f + (0.6f * (float)pops.NextDouble());
            }

            pop *= 0.98f;
            float crack = pop * (((float)pops.NextDouble() * 2f) - 1f);
            float flutter = 0.8f + (0.2f * MathF.Sin(MathF.Tau * 7f * t));

            // The first and last 30 ms fade into each other so the loop point does not click.
            float edge = MathF.Min(1f, MathF.Min(t, seconds - t) / 0.03f);
            return ((low.Next(noise) * gain * flutter) + (crack * 0.5f)) * (0.35f + (0.65f * edge));
        });
    }

    private static float Decay(float t, float rate) => Synth.Decay(t, rate);

    /// <summary>A smooth rise and fall over [start, end], zero outside.</summary>
    private static float Bell(float t, float start, float end)
    {
        if (t <= start || t >= end)
        {
            return 0f;
        }

        float s = MathF.Sin(MathF.PI * (t - start) / (end - start));
        return s * s;
    }

    private static AudioClip Make(string name, float seconds, int seed, Func<float, float, float> sampleAt) => Synth.Render(name, seconds, seed, sampleAt);
}
