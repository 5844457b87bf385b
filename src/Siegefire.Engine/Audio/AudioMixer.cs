using Siegefire.Engine.Core;

namespace Siegefire.Engine.Audio;

/// <summary>One sound being heard: a clip started by a source, with its own position.</summary>
public sealed class Voice
{
    private static long nextId;

    internal Voice(AudioSource source, AudioClip clip, float volumeScale, bool isMain)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsMain = isMain;
        Id = Interlocked.Increment(ref nextId);
    }

    public long Id { get; }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    /// <summary>Seconds played so far (wraps for a loop).</summary>
    public float Position { get; internal set; }

    public float VolumeScale { get; }

    /// <summary>The source's own playback (as opposed to a one-shot, which never loops).</summary>
    public bool IsMain { get; }

    public bool Loops => IsMain && Source.loop;

    public float Pitch => Source.pitch;

    /// <summary>The loudness to play at now: source volume x one-shot scale x listener volume.</summary>
    public float EffectiveVolume(float listenerVolume) => Math.Clamp(Source.volume, 0f, 1f) * VolumeScale * listenerVolume;
}

/// <summary>
/// The sounds of one world: every voice started by an audio source, advanced in real time
/// (sound goes on while the game is paused) and dropped when it ends, plus the one global
/// listener volume. A backend plays what is listed here; without one the world is silent
/// but sources still answer whether they play.
/// </summary>
public sealed class AudioMixer : WorldModule
{
    private readonly List<Voice> voices = [];
    private float listenerVolume = 1f;

    public IReadOnlyList<Voice> Voices => voices;

    /// <summary>The global volume every sound is multiplied by, 0..1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public static AudioMixer Of(World world) => world.GetModule<AudioMixer>() ?? world.AddModule(new AudioMixer());

    internal Voice Start(AudioSource source, AudioClip clip, float volumeScale, bool isMain)
    {
        var voice = new Voice(source, clip, volumeScale, isMain);
        voices.Add(voice);
        return voice;
    }

    internal void StopAll(AudioSource source, bool mainOnly)
    {
        voices.RemoveAll(v => v.Source == source && (!mainOnly || v.IsMain));
    }

    internal bool IsPlaying(AudioSource source) => voices.Exists(v => v.Source == source && v.IsMain);

    internal Voice? MainVoice(AudioSource source) => voices.Find(v => v.Source == source && v.IsMain);

    public override void Update(float deltaTime)
    {
        float real = World.Time.UnscaledDeltaTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            v.Position += real * MathF.Max(v.Pitch, 0.01f);
            if (v.Position >= v.Clip.Length)
            {
                if (v.Loops)
                {
                    v.Position %= v.Clip.Length;
                }
                else
                {
                    voices.RemoveAt(i);
                }
            }
        }
    }

    public override void Shutdown() => voices.Clear();
}
