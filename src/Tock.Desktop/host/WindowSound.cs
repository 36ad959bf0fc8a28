using System.Diagnostics;
using Tock.Desktop.Audio;
using Tock.Platform.Audio;
using Tock.Platform.Logging;
using Tock.UI;

namespace Tock.Desktop.Host;

/// <summary>
/// The sound device as the window uses it, all of it on a thread of its own: opening a device takes
/// tens of milliseconds and closing one joins SDL's device thread (seconds with an idle PulseAudio
/// sink), and no frame, press or quit should wait on either. The frame only hands over what it wants:
/// the device awake or asleep, the mute, and this frame's plays, which sound as soon as the device is
/// up. The thread starts once the first frame is up. Only a moving screen can click: the device sleeps
/// (is closed, so costs nothing) while the game is away or the screen has stood still a while, and
/// wakes the frame anything moves again (a press on a still screen starts a run well before its first
/// clock can be tapped).
/// </summary>
internal sealed class WindowSound(bool muted, string? audioProblem) : IDisposable
{
    // How long a still screen keeps the sound device awake; the last click has long finished by then.
    private const double RestSeconds = 2;

    // More plays than a frame ever queues; past that a frame's extra plays are dropped.
    private const int PlaysPerHandOver = 32;

    private readonly Lock gate = new();
    private readonly AutoResetEvent due = new(false);
    private readonly SoundPlay[] handed = new SoundPlay[PlaysPerHandOver];
    private readonly SoundPlay[] taken = new SoundPlay[PlaysPerHandOver];
    private int handedCount;
    private bool muted = muted;
    private bool awake = true;
    private bool quitting;
    private bool sdlAudioTouched;
    private long lastLive;

    /// <summary>
    /// Whether SDL's audio may still be in use by the sound thread after <see cref="Dispose"/>: then
    /// SDL_Quit, which would close the device on the caller's thread, must be left to the process's exit.
    /// </summary>
    public bool LeftClosing
    {
        get
        {
            lock (gate)
            {
                return sdlAudioTouched;
            }
        }
    }

    public void Open()
    {
        // A background thread: the process may end while it is still closing the device.
        new Thread(Run) { IsBackground = true, Name = "Sound device" }.Start();
        due.Set();
    }

    /// <summary>The scene stops queueing plays itself; the device's gain silences what is already sounding.</summary>
    public void Follow(bool chosenMuted)
    {
        if (chosenMuted == muted)
        {
            return;
        }

        lock (gate)
        {
            muted = chosenMuted;
        }

        due.Set();
        Log.Info(chosenMuted ? "Sound muted" : "Sound on");
    }

    public void RestOrWake(bool live, bool focused, long now)
    {
        if (live)
        {
            lastLive = now;
            Want(awake: true);
        }
        else if (!focused || (now - lastLive) / (double)Stopwatch.Frequency > RestSeconds)
        {
            Want(awake: false);
        }
    }

    /// <summary>
    /// Real seconds until a still screen puts the device to sleep, infinity once it sleeps: the loop
    /// of a still screen sleeps too, and must wake for it.
    /// </summary>
    public double SecondsUntilRest(long now) =>
        awake ? Math.Max(0d, RestSeconds - (now - lastLive) / (double)Stopwatch.Frequency) : double.PositiveInfinity;

    /// <summary>What the scene queued this frame, and the tick of a control pressed on an overlay.</summary>
    public void Play(AudioQueue queued, bool overlayControlPressed)
    {
        int handedBefore, handedAfter;
        lock (gate)
        {
            handedBefore = handedCount;
            for (var i = 0; i < queued.Count; i++)
            {
                var source = queued[i];
                if (source.Clip is not null)
                {
                    Hand(new SoundPlay(source.Clip, queued.GainOf(source), source.Pitch));
                }
            }

            if (overlayControlPressed && !queued.Muted)
            {
                Hand(new SoundPlay(GameSounds.Button, queued.Volume, 1f));
            }

            handedAfter = handedCount;
        }

        if (handedAfter != handedBefore)
        {
            due.Set();
        }
    }

    public void Sleep() => Want(awake: false);

    /// <summary>Asks the sound thread to close the device, and does not wait for it.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            quitting = true;
        }

        due.Set();
    }

    private void Want(bool awake)
    {
        if (awake == this.awake)
        {
            return;
        }

        lock (gate)
        {
            this.awake = awake;
        }

        due.Set();
    }

    private void Hand(SoundPlay play)
    {
        if (handedCount < handed.Length)
        {
            handed[handedCount++] = play;
        }
    }

    private void Run()
    {
        DesktopAudio? audio = null;
        while (true)
        {
            due.WaitOne();
            bool wantAwake, wantMuted;
            int count;
            lock (gate)
            {
                if (quitting)
                {
                    break;
                }

                wantAwake = awake;
                wantMuted = muted;
                count = handedCount;
                Array.Copy(handed, taken, count);
                Array.Clear(handed, 0, count);
                handedCount = 0;
                sdlAudioTouched |= wantAwake;
            }

            if (audio is null && !wantAwake)
            {
                continue;
            }

            audio ??= OpenDevice(audioProblem, wantMuted);
            if (audio.Muted != wantMuted)
            {
                audio.Muted = wantMuted;
            }

            if (wantAwake)
            {
                audio.Wake();
            }
            else
            {
                audio.Sleep();
            }

            for (var i = 0; i < count; i++)
            {
                audio.Play(taken[i].Clip, taken[i].Gain, taken[i].Pitch);
            }
        }

        audio?.Dispose();
    }

    private static DesktopAudio OpenDevice(string? audioProblem, bool muted)
    {
        var audio = DesktopAudio.Open(audioProblem);
        audio.Register(GameSounds.Click, ClickSynth.Make(), ClickSynth.SampleRate);
        audio.Register(GameSounds.Loss, CueSynth.Loss(), ClickSynth.SampleRate);
        audio.Register(GameSounds.Trap, CueSynth.Trap(), ClickSynth.SampleRate);
        audio.Register(GameSounds.StageClear, CueSynth.StageClear(), ClickSynth.SampleRate);
        audio.Register(GameSounds.Button, CueSynth.Tick(), ClickSynth.SampleRate);
        audio.Muted = muted;
        Log.Info(audio.Describe());
        return audio;
    }
}
