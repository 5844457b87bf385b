using Siegefire.Engine.Audio;

namespace Siegefire.Content.Art;

/// <summary>
/// The game's effect sounds, synthesised from tones, noise and envelopes so no sound
/// files ship. Every call makes a fresh clip with the same samples.
/// </summary>
public static class SoundSynth
{
    /// <summary>A bowstring's twang: a falling plucked tone with a breath of noise.</summary>
    public static AudioClip BowRelease() => Make("BowRelease", 0.3f, 1, (t, noise) =>
    {
        float freq = 220f - (120f * t / 0.3f);
        float tone = MathF.Sin(MathF.Tau * freq * t) + (0.4f * MathF.Sin(MathF.Tau * freq * 2.01f * t));
        return (tone * 0.5f * Decay(t, 12f)) + (noise * 0.3f * Decay(t, 60f));
    });

    /// <summary>A dull thud of an arrow striking wood.</summary>
    public static AudioClip ArrowHit() => Make("ArrowHit", 0.2f, 2, (t, noise) =>
        (MathF.Sin(MathF.Tau * 95f * t) * 0.7f * Decay(t, 25f)) + (noise * 0.5f * Decay(t, 45f)));

    /// <summary>A boom: low rumble under a burst of darkening noise.</summary>
    public static AudioClip Explosion()
    {
        var lowPass = new OnePole(0.12f);
        return Make("Explosion", 1.4f, 3, (t, noise) =>
        {
            float rumble = MathF.Sin(MathF.Tau * (55f - (20f * t)) * t) * Decay(t, 3f);
            float body = lowPass.Next(noise) * 2.5f * Decay(t, 2.5f);
            float attack = MathF.Min(1f, t * 200f);
            return attack * ((rumble * 0.6f) + body);
        });
    }

    /// <summary>Two seconds of burning that loop seamlessly: a soft roar with random crackles.</summary>
    public static AudioClip FireCrackleLoop()
    {
        var lowPass = new OnePole(0.05f);
        var random = new Random(4);
        float pop = 0f;
        const float length = 2f;
        return Make("FireCrackleLoop", length, 4, (t, noise) =>
        {
            if (random.NextDouble() < 0.0009)
            {
                pop = 0.5f + (0.5f * (float)random.NextDouble());
            }

            pop *= 0.985f;
            float crackle = pop * ((float)random.NextDouble() - 0.5f) * 2f;

            // Fade the first and last 20 ms into each other so the loop point does not click.
            float edge = MathF.Min(1f, MathF.Min(t, length - t) / 0.02f);
            return ((lowPass.Next(noise) * 1.6f) + (crackle * 0.6f)) * (0.4f + (0.6f * edge));
        });
    }

    /// <summary>A bright two-note chime.</summary>
    public static AudioClip Coin() => Make("Coin", 0.4f, 5, (t, _) =>
    {
        float freq = t < 0.08f ? 988f : 1319f;
        float local = t < 0.08f ? t : t - 0.08f;
        float square = MathF.Sin(MathF.Tau * freq * t) > 0f ? 1f : -1f;
        return square * 0.25f * Decay(local, 9f);
    });

    /// <summary>A short tick for buttons.</summary>
    public static AudioClip Click() => Make("Click", 0.04f, 6, (t, noise) =>
        ((MathF.Sin(MathF.Tau * 1800f * t) * 0.5f) + (noise * 0.3f)) * Decay(t, 150f));

    /// <summary>Air rushing past: noise swelling and fading with a rising band.</summary>
    public static AudioClip Whoosh()
    {
        var band = new OnePole(0.02f);
        const float length = 0.5f;
        return Make("Whoosh", length, 7, (t, noise) =>
        {
            band.Coefficient = 0.02f + (0.25f * t / length);
            float envelope = MathF.Sin(MathF.PI * t / length);
            return band.Next(noise) * 3f * envelope * envelope;
        });
    }

    private static float Decay(float t, float rate) => Synth.Decay(t, rate);

    private static AudioClip Make(string name, float seconds, int seed, Func<float, float, float> sampleAt) => Synth.Render(name, seconds, seed, sampleAt);
}
