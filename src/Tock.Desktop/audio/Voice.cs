using SDL;

namespace Tock.Desktop.Audio;

/// <summary>
/// One SDL audio stream bound to the device, sounding one play at a time: its frequency ratio is
/// the play's pitch, and the device mixes it with the other voices. The samples come already at
/// the play's volume.
/// </summary>
internal sealed unsafe class Voice : IDisposable
{
    private readonly SDL_AudioStream* stream;

    private Voice(SDL_AudioStream* stream) => this.stream = stream;

    /// <summary>When the current play started, in plays counted by the caller.</summary>
    public long StartedAt { get; private set; }

    /// <summary>Whether some of the play has still to be taken by the device.</summary>
    public bool IsPlaying => SDL3.SDL_GetAudioStreamQueued(stream) > 0;

    /// <summary>A voice bound to the device, or null (SDL_GetError says why).</summary>
    public static Voice? Bind(SDL_AudioDeviceID device, SDL_AudioSpec deviceFormat)
    {
        // Any valid input format will do until the first play sets the clip's own.
        var stream = SDL3.SDL_CreateAudioStream(&deviceFormat, null);
        if (stream is null)
        {
            return null;
        }

        if (!SDL3.SDL_BindAudioStream(device, stream))
        {
            SDL3.SDL_DestroyAudioStream(stream);
            return null;
        }

        return new Voice(stream);
    }

    /// <summary>Binds the voice to a reopened device, or returns false (SDL_GetError says why).</summary>
    public bool BindTo(SDL_AudioDeviceID device) => SDL3.SDL_BindAudioStream(device, stream);

    /// <summary>Drops what is left of the current play, so it does not resume on a reopened device.</summary>
    public void Stop() => SDL3.SDL_ClearAudioStream(stream);

    public void Play(ReadOnlySpan<short> samples, SDL_AudioSpec format, float pitch, long startedAt)
    {
        // Each setting goes in before the samples, so the device never mixes a sample with the
        // previous play's pitch, even when this voice was cut off mid-play.
        SDL3.SDL_ClearAudioStream(stream);
        SDL3.SDL_SetAudioStreamFormat(stream, &format, null);
        SDL3.SDL_SetAudioStreamFrequencyRatio(stream, Math.Clamp(pitch, 0.01f, 100f));
        fixed (short* data = samples)
        {
            SDL3.SDL_PutAudioStreamData(stream, (IntPtr)data, samples.Length * sizeof(short));
        }

        // Without a flush the resampler keeps back the last few samples, waiting for more.
        SDL3.SDL_FlushAudioStream(stream);
        StartedAt = startedAt;
    }

    public void Dispose() => SDL3.SDL_DestroyAudioStream(stream);
}
