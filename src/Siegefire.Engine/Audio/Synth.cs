namespace Siegefire.Engine.Audio;

/// <summary>
/// Primitives for sounds synthesised at start-up instead of loaded from files: a clip
/// rendered sample by sample from a function of time and white noise, envelopes and a
/// simple filter. The same seed always renders the same samples.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>
    /// A clip of <paramref name="seconds"/> whose sample at time t is <paramref name="sampleAt"/>(t, noise),
    /// noise being white in -1..1 from <paramref name="seed"/>; samples are clamped to -1..1.
    /// </summary>
    public static AudioClip Render(string name, float seconds, int seed, Func<float, float, float> sampleAt)
    {
        var random = new Random(seed);
        var samples = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float noise = ((float)random.NextDouble() * 2f) - 1f;
            samples[i] = Math.Clamp(sampleAt(i / (float)SampleRate, noise), -1f, 1f);
        }

        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>An exponential fall from 1 at t = 0, faster for higher rates.</summary>
    public static float Decay(float t, float rate) => MathF.Exp(-t * rate);
}

/// <summary>A one-pole low-pass filter: higher coefficients let more highs through.</summary>
public sealed class OnePole(float coefficient)
{
    private float state;

    public float Coefficient { get; set; } = coefficient;

    public float Next(float input)
    {
        state += Coefficient * (input - state);
        return state;
    }
}
