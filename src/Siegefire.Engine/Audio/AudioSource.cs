using Siegefire.Engine.Core;

namespace Siegefire.Engine.Audio;

/// <summary>
/// Plays clips: its own clip (<see cref="Play"/>, optionally looping, restarted by a new
/// play) and any number of overlapping one-shots. The volume is read every frame, so a
/// fade is just writing <see cref="volume"/>. Disabling or destroying the source silences it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    public float volume = 1f;

    /// <summary>Playback speed (and pitch) factor.</summary>
    public float pitch = 1f;

    public bool loop;

    /// <summary>Starts the clip by itself when the object first becomes active.</summary>
    public bool playOnCreated = true;

    private bool created;

    public bool IsPlaying => SceneObject.World != null && AudioMixer.Of(World).IsPlaying(this);

    /// <summary>Seconds into the clip of the current play, 0 when not playing.</summary>
    public float Time => SceneObject.World == null ? 0f : AudioMixer.Of(World).MainVoice(this)?.Position ?? 0f;

    /// <summary>Plays the clip from the start (a playing one restarts); nothing without a clip or while inactive.</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled)
        {
            return;
        }

        var mixer = AudioMixer.Of(World);
        mixer.StopAll(this, mainOnly: true);
        mixer.Start(this, clip, 1f, isMain: true);
    }

    /// <summary>Stops the clip started by <see cref="Play"/>; one-shots play out.</summary>
    public void Stop()
    {
        if (SceneObject.World != null)
        {
            AudioMixer.Of(World).StopAll(this, mainOnly: true);
        }
    }

    /// <summary>Plays a clip once on top of whatever plays, at a share of the source's volume.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (IsActiveAndEnabled)
        {
            AudioMixer.Of(World).Start(this, oneShot, Math.Clamp(volumeScale, 0f, 1f), isMain: false);
        }
    }

    protected override void OnEnabled()
    {
        if (!created)
        {
            created = true;
            if (playOnCreated)
            {
                Play();
            }
        }
    }

    protected override void OnDisabled() => AudioMixer.Of(World).StopAll(this, mainOnly: false);

    protected override void OnDestroyed() => AudioMixer.Of(World).StopAll(this, mainOnly: false);
}
