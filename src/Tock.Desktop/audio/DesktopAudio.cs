using System.Globalization;
using System.Numerics;
using SDL;
using Tock.Platform.Audio;
using Tock.Platform.Logging;

namespace Tock.Desktop.Audio;

/// <summary>
/// Sounds plays, each on its own SDL audio stream so overlapping plays mix.
/// With no audio device the game runs silent, after one warning. While nothing can play the device
/// sleeps (is closed): an open device wakes hundreds of times a second to play silence, which on a
/// still screen costs more than everything else together.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    // Enough for a fast player's overlapping clicks; past that the oldest one is cut off.
    private const int VoiceCount = 8;

    private readonly Dictionary<AudioClip, (short[] Samples, SDL_AudioSpec Format)> clips = [];
    private readonly Voice[] voices;
    private readonly SDL_AudioSpec deviceFormat;
    private readonly int bufferFrames;

    // One play's samples at its gain; SDL copies them in, so every play reuses it.
    private short[] scaled = [];
    private SDL_AudioDeviceID device;
    private long plays;
    private bool muted;
    private bool asleep;
    private bool wakeFailed;

    private DesktopAudio(SDL_AudioDeviceID device, SDL_AudioSpec deviceFormat, int bufferFrames, Voice[] voices)
    {
        this.device = device;
        this.deviceFormat = deviceFormat;
        this.bufferFrames = bufferFrames;
        this.voices = voices;
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            ApplyGain();
        }
    }

    /// <summary>Starts SDL's audio (on the main thread, as SDL asks), or returns why it could not.</summary>
    public static string? StartSubsystem()
    {
        AlsaQuiet.Apply();
        return SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO) ? null : SDL3.SDL_GetError();
    }

    /// <summary>
    /// Opens the default playback device, or returns a silent instance if there is none or SDL's
    /// audio did not start (<paramref name="subsystemProblem"/>). Safe off the main thread; a failure
    /// leaves the subsystem to SDL_Quit.
    /// </summary>
    public static DesktopAudio Open(string? subsystemProblem)
    {
        if (subsystemProblem is not null)
        {
            return Silent(subsystemProblem);
        }

        AskForSmallBuffer();
        var device = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        SDL_AudioSpec format;
        int frames;
        if (device == 0 || !SDL3.SDL_GetAudioDeviceFormat(device, &format, &frames))
        {
            var reason = SDL3.SDL_GetError();
            if (device != 0)
            {
                SDL3.SDL_CloseAudioDevice(device);
            }

            return Silent(reason);
        }

        var voices = new Voice[VoiceCount];
        for (var i = 0; i < voices.Length; i++)
        {
            if (Voice.Bind(device, format) is not { } voice)
            {
                var reason = SDL3.SDL_GetError();
                for (var bound = 0; bound < i; bound++)
                {
                    voices[bound].Dispose();
                }

                SDL3.SDL_CloseAudioDevice(device);
                return Silent(reason);
            }

            voices[i] = voice;
        }

        return new DesktopAudio(device, format, frames, voices);
    }

    /// <summary>Makes a clip playable from raw mono 16-bit samples.</summary>
    public void Register(AudioClip clip, short[] samples, int sampleRate)
    {
        if (device != 0)
        {
            clips[clip] = ([.. samples], new SDL_AudioSpec { format = SDL3.SDL_AUDIO_S16, channels = 1, freq = sampleRate });
            if (samples.Length > scaled.Length)
            {
                scaled = new short[samples.Length];
            }
        }
    }

    /// <summary>One play at its gain and pitch; nothing while the device sleeps.</summary>
    public void Play(AudioClip name, float gain, float pitch)
    {
        if (!asleep && clips.TryGetValue(name, out var clip))
        {
            var play = scaled.AsSpan(0, clip.Samples.Length);
            SampleGain.Apply(clip.Samples, gain, play);
            NextVoice().Play(play, clip.Format, pitch, ++plays);
        }
    }

    public void Sleep()
    {
        if (device == 0 || asleep)
        {
            return;
        }

        foreach (var voice in voices)
        {
            voice.Stop();
        }

        SDL3.SDL_CloseAudioDevice(device);
        asleep = true;
    }

    public void Wake()
    {
        if (!asleep)
        {
            return;
        }

        var format = deviceFormat;
        var reopened = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format);
        if (reopened == 0 || !BindAll(reopened))
        {
            // The device may come back (a sound server restarting); say so once, and keep trying.
            if (!wakeFailed)
            {
                Log.Warning($"The audio device could not be reopened ({SDL3.SDL_GetError()}); silent until it can.");
                wakeFailed = true;
            }

            if (reopened != 0)
            {
                SDL3.SDL_CloseAudioDevice(reopened);
            }

            return;
        }

        device = reopened;
        asleep = false;
        wakeFailed = false;
        Muted = muted;
    }

    private void ApplyGain()
    {
        if (device != 0 && !asleep)
        {
            SDL3.SDL_SetAudioDeviceGain(device, muted ? 0f : 1f);
        }
    }

    public string Describe()
    {
        if (device == 0)
        {
            return "Audio: silent";
        }

        var ms = bufferFrames * 1000.0 / deviceFormat.freq;
        return string.Create(CultureInfo.InvariantCulture,
            $"Audio: SDL {SDL3.SDL_GetCurrentAudioDriver()}, {deviceFormat.freq} Hz, {deviceFormat.channels} ch, "
            + $"{SDL3.SDL_GetAudioFormatName(deviceFormat.format)}, {bufferFrames} frames per buffer ({ms:0.0} ms), {voices.Length} voices");
    }

    public void Dispose()
    {
        if (device == 0)
        {
            return;
        }

        foreach (var voice in voices)
        {
            voice.Dispose();
        }

        // The audio subsystem stays up for SDL_Quit or the process's exit: this runs on the sound
        // thread, which the main thread does not wait for at quit.
        if (!asleep)
        {
            SDL3.SDL_CloseAudioDevice(device);
        }

        device = 0;
        clips.Clear();
    }

    private static DesktopAudio Silent(string? reason)
    {
        Log.Warning($"No audio device could be opened ({reason}); the game runs silent.");
        return new DesktopAudio(0, default, 0, []);
    }

    // SDL's own default is about 20 ms of sound per buffer; a tap's click should come sooner. Asks
    // for the largest power of two at most 10 ms at the default device's rate (256 frames at
    // 44.1 or 48 kHz). The environment variable of the same name, if set, still wins.
    private static void AskForSmallBuffer()
    {
        SDL_AudioSpec preferred;
        int frames;
        var freq = SDL3.SDL_GetAudioDeviceFormat(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &preferred, &frames) ? preferred.freq : 48000;
        var small = 1 << BitOperations.Log2((uint)Math.Max(freq / 100, 1));
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, small.ToString(CultureInfo.InvariantCulture));
    }

    private bool BindAll(SDL_AudioDeviceID reopened)
    {
        foreach (var voice in voices)
        {
            if (!voice.BindTo(reopened))
            {
                return false;
            }
        }

        return true;
    }

    // A voice that has finished, else the one playing longest.
    private Voice NextVoice()
    {
        var oldest = voices[0];
        foreach (var voice in voices)
        {
            if (!voice.IsPlaying)
            {
                return voice;
            }

            if (voice.StartedAt < oldest.StartedAt)
            {
                oldest = voice;
            }
        }

        return oldest;
    }
}
