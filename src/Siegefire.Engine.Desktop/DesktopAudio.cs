/*
 * Each update reconciles the mixer's current voices with the raylib sounds held here. A voice seen
 * for the first time gets an alias and starts playing, a known one has its volume refreshed, and
 * one the mixer no longer lists is stopped and unloaded. Clips are uploaded once, on first use,
 * and stay loaded until shutdown. Everything hangs on the device opened on attach: without it,
 * updates and shutdown return at once.
 */
using Raylib_cs;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// Plays the world's voices (<see cref="AudioMixer"/>) on the sound device: each voice is
/// an alias of its clip's sound, so one clip can sound several times at once; volumes
/// follow the sources and the listener every frame. Without a device the game runs
/// silent and says so once.
/// </summary>
public sealed unsafe class DesktopAudio : WorldModule
{
    /// <summary>
    /// One loaded sound per clip instance; it owns the sample data that the aliases in the other
    /// dictionary share.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Voice, Sound> playing = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Voice> alive = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> ended = [];
    private bool ready;

    /// <summary>After the mixer has advanced its voices.</summary>
    public override int Order => 200;

    public bool DeviceReady => ready;

    public override void OnAttached()
    {
        AudioMixer.Of(World);
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            World.Log.Warning("No audio device: the game runs silent");
        }
    }

    public override void Update(float deltaTime)
    {
        if (!ready)
        {
            return;
        }

        var mixer = AudioMixer.Of(World);
        // Rebuilt every update, so a voice missing from the mixer's list this time counts as ended
        // below.
        alive.Clear();
        foreach (var voice in mixer.Voices)
        {
            alive.Add(voice);
            if (!playing.TryGetValue(voice, out var sound))
            {
                sound = Raylib.LoadSoundAlias(SoundFor(voice.Clip));
                playing[voice] = sound;
                Raylib.SetSoundPitch(sound, voice.Pitch);
                Raylib.SetSoundVolume(sound, voice.EffectiveVolume(mixer.ListenerVolume));
                Raylib.PlaySound(sound);
                continue;
            }

            Raylib.SetSoundVolume(sound, voice.EffectiveVolume(mixer.ListenerVolume));
            // A raylib sound plays once and stops, so a looping voice is started again here. A
            // finished voice that does not loop keeps its alias until the mixer drops it.
            if (voice.Loops && !Raylib.IsSoundPlaying(sound))
            {
                Raylib.PlaySound(sound);
            }
        }

        ended.Clear();
        foreach (var voice in playing.Keys)
        {
            if (!alive.Contains(voice))
            {
                // Collected first and removed in a second loop, so the dictionary is not changed
                // while its keys are being walked.
                ended.Add(voice);
            }
        }

        foreach (var voice in ended)
        {
            var sound = playing[voice];
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
            playing.Remove(voice);
        }
    }

    public override void Shutdown()
    {
        if (!ready)
        {
            return;
        }

        // Order matters: aliases go before the sounds whose samples they share, and both before
        // the device closes.
        foreach (var sound in playing.Values)
        {
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
        }

        foreach (var sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        playing.Clear();
        sounds.Clear();
        Raylib.CloseAudioDevice();
        // Makes a later update or second shutdown return early instead of calling into the closed
        // device.
        ready = false;
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            fixed (float* data = clip.Samples)
            {
                // Samples are 32-bit floats in one channel, so the sample count equals the frame
                // count. The pin need only last for the load, as raylib copies the data into its
                // own buffer.
                var wave = new Wave
                {
                    SampleCount = (uint)clip.SampleCount,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }

            sounds[clip] = sound;
        }

        return sound;
    }
}
