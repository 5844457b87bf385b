/*
 * Holds mono samples for voices to play; the constructor rejects empty arrays and rates outside
 * 8000 to 192000, so Length is above zero and the mixer can wrap a looping position by it.
 */
namespace Siegefire.Engine.Audio;

/// <summary>A sound as mono samples in -1..1 at a sample rate; made in code, never loaded from files.</summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
        {
            throw new ArgumentException($"audio clip '{name}' has no samples", nameof(samples));
        }

        if (sampleRate < 8000 || sampleRate > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"audio clip '{name}' needs a sample rate of 8000 to 192000 Hz");
        }

        Name = name;
        // Keeps the caller's array without copying, so later writes to that array change what this
        // clip holds.
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
