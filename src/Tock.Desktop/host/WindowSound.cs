using System.Diagnostics;
using Tock.Desktop.Audio;
using Tock.Platform.Audio;
using Tock.Platform.Logging;
using Tock.UI;

namespace Tock.Desktop.Host;

/// <summary>
/// The sound device as the window uses it. It opens once the first frame is up: nothing on the
/// opening screen clicks, and finding a device (or that there is none) can take longer than
/// everything else at start-up. Only a moving screen can click: the device sleeps while the game is
/// away or the screen has stood still a while, and wakes the frame anything moves again (a press on
/// a still screen starts a run well before its first clock can be tapped).
/// </summary>
internal sealed class WindowSound(bool muted) : IDisposable
{
    // How long a still screen keeps the sound device awake; the last click has long finished by then.
    private const double RestSeconds = 2;

    private DesktopAudio? audio;
    private bool muted = muted;
    private long lastLive;

    public void Open()
    {
        audio = DesktopAudio.Open();
        audio.Register(GameSounds.Click, ClickSynth.Make(), ClickSynth.SampleRate);
        audio.Register(GameSounds.Loss, CueSynth.Loss(), ClickSynth.SampleRate);
        audio.Register(GameSounds.Trap, CueSynth.Trap(), ClickSynth.SampleRate);
        audio.Register(GameSounds.StageClear, CueSynth.StageClear(), ClickSynth.SampleRate);
        audio.Register(GameSounds.Button, CueSynth.Tick(), ClickSynth.SampleRate);
        audio.Muted = muted;
        Log.Info(audio.Describe());
    }

    /// <summary>The scene stops queueing plays itself; the device's gain silences what is already sounding.</summary>
    public void Follow(bool chosenMuted)
    {
        if (chosenMuted == muted)
        {
            return;
        }

        muted = chosenMuted;
        audio?.Muted = muted;
        Log.Info(muted ? "Sound muted" : "Sound on");
    }

    public void RestOrWake(bool live, bool focused, long now)
    {
        if (live)
        {
            lastLive = now;
            audio?.Wake();
        }
        else if (!focused || (now - lastLive) / (double)Stopwatch.Frequency > RestSeconds)
        {
            audio?.Sleep();
        }
    }

    /// <summary>What the scene queued this frame, and the tick of a control pressed on an overlay.</summary>
    public void Play(AudioQueue queued, bool overlayControlPressed)
    {
        audio?.PlayQueued(queued);
        if (overlayControlPressed)
        {
            audio?.PlayBeside(queued, GameSounds.Button);
        }
    }

    public void Sleep() => audio?.Sleep();

    public void Dispose() => audio?.Dispose();
}
