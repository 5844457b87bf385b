/*
 * Checks audio playback, loudness and sound synthesis without a sound device, by stepping a
 * headless host and reading the voices its mixer holds. Playback tests get their source from
 * MakeSource, which copies a template into the world, and play the shared half-second clip. The
 * remaining tests call the synthesizer, the filter and the clip constructor directly and need no
 * host.
 */
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;

namespace Siegefire.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// 11025 samples at 22050 per second last 0.5 s; the step times in the tests are chosen around
    /// that length.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("Beep", new float[11025], 22050);

    private static AudioSource MakeSource(HeadlessHost host, Action<AudioSource> setup)
    {
        var template = new SceneObject("Speaker");
        var s = template.AddComponent<AudioSource>();
        s.clip = HalfSecond;
        s.playOnCreated = false;
        // The setup runs on the template, before the copy is made, because playOnCreated has to be
        // set by the time the source is created in the world.
        setup(s);
        return host.World.Instantiate(template).GetComponent<AudioSource>()!;
    }

    [Fact]
    public void Play_LastsTheClipsLengthInRealTimeEvenWhilePaused()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, _ => { });
        // A time scale of 0 stops game time, so the clip can only end by real time: still playing
        // at 0.3 s, over at 0.6 s.
        host.World.Time.TimeScale = 0f;

        source.Play();
        host.StepSeconds(0.3f);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopingSourcePlayingOnCreation_GoesOnUntilStopped()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, s =>
        {
            s.loop = true;
            s.playOnCreated = true;
        });

        host.StepSeconds(2f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OneShots_OverlapAndPlayOnAfterStop()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, _ => { });
        var mixer = AudioMixer.Of(host.World);

        source.Play();
        source.PlayOneShot(HalfSecond);
        source.PlayOneShot(HalfSecond, 0.5f);
        Assert.Equal(3, mixer.Voices.Count);

        // Stop ends the voice started by Play and leaves the two one-shots, so IsPlaying is false
        // although the mixer still has voices.
        source.Stop();
        Assert.Equal(2, mixer.Voices.Count);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void DisablingOrDestroyingTheSource_SilencesIt()
    {
        using var host = new HeadlessHost();
        var a = MakeSource(host, s => s.loop = true);
        var b = MakeSource(host, s => s.loop = true);
        a.Play();
        b.Play();
        b.PlayOneShot(HalfSecond);

        a.SceneObject.SetActive(false);
        host.World.Destroy(b.SceneObject);
        // Destroy takes effect at the end of the frame, so a step must pass before the voices are
        // counted.
        host.Step();

        Assert.Empty(AudioMixer.Of(host.World).Voices);
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.25f, 0.125f)]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, -3f, 0f)]
    public void Loudness_IsSourceTimesShotTimesListenerClampedTo01(float listener, float sourceVolume, float shotScale, float expected)
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.Of(host.World);
        mixer.ListenerVolume = listener;
        var source = MakeSource(host, s => s.volume = sourceVolume);

        source.PlayOneShot(HalfSecond, shotScale);

        // The product is clamped after multiplying: 2 x 1 x 1 gives 1, and 1 x 0.5 x -3 = -1.5
        // gives 0.
        Assert.Equal(expected, mixer.Voices[0].EffectiveVolume(mixer.ListenerVolume), 4);
    }

    [Fact]
    public void RenderedClips_AreClampedTimedAndTheSameForTheSameSeed()
    {
        // The factor 4 drives the sine far beyond full scale, so some samples must land on exactly
        // 1 after clamping. The noise is what makes seeds 9 and 10 differ.
        float Loud(float t, float noise) => (4f * MathF.Sin(MathF.Tau * 440f * t) * Synth.Decay(t, 5f)) + noise;
        var clip = Synth.Render("Tone", 0.5f, 9, Loud);
        float[] a = clip.Samples.ToArray();
        float[] b = Synth.Render("Tone", 0.5f, 9, Loud).Samples.ToArray();
        float[] other = Synth.Render("Tone", 0.5f, 10, Loud).Samples.ToArray();

        Assert.Equal("Tone", clip.Name);
        Assert.Equal(Synth.SampleRate / 2, a.Length);
        Assert.All(a, s => Assert.InRange(s, -1f, 1f));
        Assert.Contains(a, s => s == 1f);
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
    }

    [Fact]
    public void OnePoleFilter_SettlesOnASteadyInputAndSmoothsSteps()
    {
        var filter = new OnePole(0.1f);
        float first = filter.Next(1f);
        float last = first;
        // Each step closes a tenth of the remaining gap: 0.1, then 0.19, then 0.271. After 200
        // more steps the gap is far below the checked three decimals.
        for (int i = 0; i < 200; i++)
        {
            last = filter.Next(1f);
        }

        Assert.Equal(0.1f, first, 5);
        Assert.Equal(1f, last, 3);
    }

    [Fact]
    public void InvalidClips_AreRefusedNamingTheClip()
    {
        Assert.Contains("'Empty'", Assert.Throws<ArgumentException>(() => new AudioClip("Empty", [])).Message);
        Assert.Contains("'Slow'", Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("Slow", [0f], 100)).Message);
    }
}
