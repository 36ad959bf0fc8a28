/*
 * Checks which sounds the scene's audio queue holds after a game event, how loudly they are
 * played, that playing them allocates nothing, and how the synthesised samples measure up. The
 * event tests drive a PlayHarness through a helper that stops in the frame of the event and
 * reports whether it came, then read the queue through Queued. That order matters, because the
 * queue holds the latest frame's plays and a further step would lose them. The volume and
 * allocation tests get their AudioSource from Cue and scale samples with SampleGain, while the
 * synthesis test works on sample arrays alone.
 */
using Tock.Core;
using Tock.Desktop;
using Tock.Desktop.Audio;
using Tock.Gameplay;
using Tock.Platform.Audio;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Tock.Tests.Gameplay;
using Tock.UI;

namespace Tock.Tests.UI;

/// <summary>
/// Each of the game's sounds is queued in the frame of its event, alone or beside the click, and
/// nothing is queued while the sound is muted; the master volume scales what is played.
/// </summary>
public sealed class SoundCueTests : FreshProcess
{
    /// <summary>
    /// These names are matched again in both switches below, where a name that fits no other arm
    /// runs as "clock filled".
    /// </summary>
    public static TheoryData<string, bool> Cues() => CaseTables.EachWithAndWithout("control", "stage clear", "trap", "clock filled");

    [Theory]
    [MemberData(nameof(Cues))]
    public void EachSoundIsQueuedInTheFrameOfItsEventAndNothingWhenMuted(string cue, bool muted)
    {
        // The trap case expects GameSounds.Trap alone although play and two clocks are pressed
        // first: those sounds belong to earlier frames.
        var (stored, expected) = cue switch
        {
            "control" => (StoredRecord.Json(), new[] { GameSounds.Button }),
            "stage clear" => (StoredRecord.Json(fillSpeed: 9f), new[] { GameSounds.Click, GameSounds.StageClear }),
            "trap" => (StoredRecord.Json(stage: 21, highScore: 40), new[] { GameSounds.Trap }),
            _ => (StoredRecord.Json(fillSpeed: 1f), new[] { GameSounds.Loss }),
        };
        using var play = new PlayHarness(stored: stored);
        play.Scene.Audio.Muted = muted;
        var happened = cue switch
        {
            "control" => PressPlay(play),
            "stage clear" => ClearTheStage(play),
            "trap" => TapATrap(play),
            _ => LetAClockFill(play),
        };

        // Checked before the queue, since a muted case expects an empty queue and would pass even
        // if the event never happened.
        Assert.True(happened, $"The {cue} never came.");
        Assert.Equal(muted ? [] : expected, Queued(play.Scene.Audio));
    }

    /// <summary>
    /// The two volumes multiply: 0.5 and 0.5 give a gain of 0.25, so 3001 becomes 750.25 and is
    /// expected as 750. Exact halves go to the even number at gain 0.5, 1500.5 to 1500 and 16383.5
    /// to 16384. A master volume of 1.5 acts as 1, and -1 and NaN act as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, new short[] { 20000, -20000, 3001, 0, 32767 })]
    [InlineData(0.5f, 1f, new short[] { 10000, -10000, 1500, 0, 16384 })]
    [InlineData(0.5f, 0.5f, new short[] { 5000, -5000, 750, 0, 8192 })]
    [InlineData(0.1f, 1f, new short[] { 2000, -2000, 300, 0, 3277 })]
    [InlineData(0f, 1f, new short[] { 0, 0, 0, 0, 0 })]
    [InlineData(1.5f, 1f, new short[] { 20000, -20000, 3001, 0, 32767 })]
    [InlineData(-1f, 1f, new short[] { 0, 0, 0, 0, 0 })]
    [InlineData(float.NaN, 1f, new short[] { 0, 0, 0, 0, 0 })]
    public void TheMasterVolumeScalesThePlayedSamples(float volume, float sourceVolume, short[] expected)
    {
        short[] clip = [20000, -20000, 3001, 0, 32767];
        using var play = new PlayHarness();
        var source = Cue(play, GameSounds.Button);
        source.Volume = sourceVolume;
        play.Scene.Audio.Volume = volume;
        play.Press(play.Screen.playButton.RequireComponent<Label>());
        Assert.Same(source, play.Scene.Audio[0]);

        // Two samples longer than the clip, so the gain is also applied into a buffer with room to
        // spare; the comparison covers the clip's length.
        var played = new short[clip.Length + 2];
        SampleGain.Apply(clip, play.Scene.Audio.GainOf(play.Scene.Audio[0]), played);

        Assert.Equal(expected, played[..clip.Length]);
        Assert.InRange(play.Scene.Audio.Volume, 0f, 1f);
    }

    [Fact]
    public void PlaysAndTheirScalingAllocateNothingOnceWarm()
    {
        using var play = new PlayHarness();
        var press = Cue(play, GameSounds.Button);
        var clear = Cue(play, GameSounds.StageClear);
        var clip = CueSynth.StageClear();
        var scaled = new short[clip.Length];
        play.Scene.Audio.Volume = 0.7f;
        // The warm-up frame takes one-time allocations before the count is read.
        PlayFrame(play, press, clear, clip, scaled);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 50; frame++)
        {
            PlayFrame(play, press, clear, clip, scaled);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After 51 frames of two plays each, a count of 2 shows that plays do not pile up from
        // frame to frame.
        Assert.Equal(2, play.Scene.Audio.Count);
    }

    [Fact]
    public void TheSynthesisedSoundsSitWhereTheyShouldInPitchAndNeverClip()
    {
        short[] loss = CueSynth.Loss(), trap = CueSynth.Trap(), clear = CueSynth.StageClear(), tick = CueSynth.Tick();
        foreach (var sound in new[] { loss, trap, clear, tick })
        {
            // From 10 ms to one second of samples, with a peak between 6553 and 19660 and a last
            // sample close to zero, so the sound does not end on a jump.
            Assert.InRange(sound.Length, ClickSynth.SampleRate / 100, ClickSynth.SampleRate);
            Assert.InRange(PeakOf(sound), short.MaxValue / 5, short.MaxValue * 6 / 10);
            Assert.InRange(Math.Abs((int)sound[^1]), 0, 200);
        }

        // Zero crossings a second stand for pitch: two per cycle.
        Assert.InRange(CrossingsPerSecond(loss, 0, loss.Length / 2), 2 * 140, 2 * 220);
        Assert.InRange(CrossingsPerSecond(trap, 0, trap.Length / 2), 2 * 80, 2 * 110);
        Assert.InRange(CrossingsPerSecond(tick, 0, tick.Length), 2 * 2000, 2 * 3200);
        // A 90 ms window. The fourth window must cross zero over 1.8 times as often as the first,
        // so the clip has to last at least 360 ms or the read runs past its end.
        var step = ClickSynth.SampleRate * 9 / 100;
        Assert.True(CrossingsPerSecond(clear, 3 * step, step) > 1.8 * CrossingsPerSecond(clear, 0, step), "The stage clear does not climb.");
    }

    // One frame as the host sees it: two plays queued, then each scaled for the device.
    private static void PlayFrame(PlayHarness play, AudioSource press, AudioSource clear, short[] clip, short[] scaled)
    {
        play.Step();
        press.Play();
        clear.Play();
        for (var i = 0; i < play.Scene.Audio.Count; i++)
        {
            SampleGain.Apply(clip, play.Scene.Audio.GainOf(play.Scene.Audio[i]), scaled);
        }
    }

    private static AudioSource Cue(PlayHarness play, AudioClip clip)
    {
        var cues = play.Scene.Find("Cues") ?? throw new InvalidOperationException("No cues.");
        for (var i = 0; i < cues.ComponentCount; i++)
        {
            if (cues.GetComponentAt(i) is AudioSource { } source && source.Clip == clip)
            {
                return source;
            }
        }

        throw new InvalidOperationException($"No source plays {clip}.");
    }

    private static int PeakOf(short[] sound)
    {
        var peak = 0;
        foreach (var sample in sound)
        {
            // Widened to int because Math.Abs on a short throws for -32768.
            peak = Math.Max(peak, Math.Abs((int)sample));
        }

        return peak;
    }

    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive, so -5, 0, 5 is one
    /// crossing. The range from `from` to `from + count` must lie inside the sound.
    /// </summary>
    private static double CrossingsPerSecond(short[] sound, int from, int count)
    {
        var crossings = 0;
        for (var i = from + 1; i < from + count; i++)
        {
            if ((sound[i - 1] < 0) != (sound[i] < 0))
            {
                crossings++;
            }
        }

        return crossings * (double)ClickSynth.SampleRate / count;
    }

    private static AudioClip[] Queued(AudioQueue queue)
    {
        var clips = new AudioClip[queue.Count];
        for (var i = 0; i < queue.Count; i++)
        {
            clips[i] = queue[i].Clip!;
        }

        return clips;
    }

    private static bool PressPlay(PlayHarness play)
    {
        var pressed = 0;
        EventsManager.OnPlayClicked += () => pressed++;
        play.Press(play.Screen.playButton.RequireComponent<Label>());
        return pressed == 1;
    }

    private static bool ClearTheStage(PlayHarness play)
    {
        play.StartRun();
        play.Step();
        // Stops at the tap that starts the celebration, leaving that frame's click and stage clear
        // queued; ten taps bound the wait.
        for (var tap = 0; tap < 10 && play.Screen.barWinAnimation.State != StageClearRoutine.CelebrateTrigger; tap++)
        {
            play.Tap(play.LiveClocks()[0]);
        }

        return play.Screen.barWinAnimation.State == StageClearRoutine.CelebrateTrigger;
    }

    private static bool TapATrap(PlayHarness play)
    {
        play.Press(play.Screen.playButton.RequireComponent<Label>());
        play.TapCentre(play.LiveClocks()[0]);
        play.TapCentre(play.LiveClocks()[0]);
        play.Tap(play.Traps()[0]);
        return play.Losses == 1;
    }

    private static bool LetAClockFill(PlayHarness play)
    {
        play.StartRun();
        // Ends on the frame of the loss, or after 200 frames, which then reports that no clock
        // filled.
        for (var frame = 0; frame < 200 && play.Losses == 0; frame++)
        {
            play.Step();
        }

        return play.Losses == 1;
    }
}
