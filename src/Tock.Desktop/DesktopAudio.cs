/*
 * Opens the audio device and plays clips through Raylib, holding one loaded sound per registered
 * clip. Register must come before PlayQueued for a clip to be heard; queue entries with no clip or
 * an unregistered one are skipped. When no device opens, callers still get an object, and its
 * calls do nothing.
 */
using Raylib_cs;
using Tock.Platform.Audio;
using Tock.Platform.Logging;

namespace Tock.Desktop;

/// <summary>
/// Sounds the plays a frame queued, with each source's pitch and volume. With no audio device the
/// game runs silent.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = [];
    private readonly bool ready;

    private DesktopAudio(bool ready) => this.ready = ready;

    public static DesktopAudio Open()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return new DesktopAudio(true);
        }

        Log.Warning("No audio device could be opened; the game runs silent.");
        return new DesktopAudio(false);
    }

    /// <summary>Makes a clip playable from raw mono 16-bit samples.</summary>
    public void Register(AudioClip clip, short[] samples, int sampleRate)
    {
        if (!ready)
        {
            return;
        }

        unsafe
        {
            // Raylib reads the samples through a raw pointer, so the array stays pinned until the
            // load returns.
            fixed (short* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)sampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sounds[clip] = Raylib.LoadSoundFromWave(wave);
            }
        }
    }

    public void PlayQueued(AudioQueue queue)
    {
        if (!ready)
        {
            return;
        }

        for (var i = 0; i < queue.Count; i++)
        {
            var source = queue[i];
            if (source.Clip is null || !sounds.TryGetValue(source.Clip, out var sound))
            {
                continue;
            }

            // Pitch and volume are held by the loaded sound, not by a single play, so they are set
            // again before each start.
            Raylib.SetSoundPitch(sound, source.Pitch);
            Raylib.SetSoundVolume(sound, source.Volume);
            Raylib.PlaySound(sound);
        }
    }

    public void Dispose()
    {
        // The sounds go first, while the device they were loaded for is still open.
        foreach (var sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        if (ready)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
