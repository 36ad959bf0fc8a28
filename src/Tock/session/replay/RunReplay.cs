using Tock.Core;
using Tock.Platform;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Platform.UI;
using Tock.UI;

namespace Tock.Session.Replay;

/// <summary>
/// Plays a run log again: the same screen from the same record, seed and settings, fed frame by
/// frame with what entered the run's scene, the advert service replaced by the log's notifications.
/// Each digest the log holds is checked after its frame; the first that differs ends the replay
/// with the frame where the replay departed from the run. A <see cref="PlayMeasure"/> watches it
/// all for how the run was played. A replay given a token that is cancelled (its time is up) stops
/// with an <see cref="OperationCanceledException"/> wherever it is, inside a frame's events or the
/// events after the last frame too.
/// </summary>
public sealed class RunReplay : IDisposable
{
    private readonly RunLog log;
    private readonly MemoryKeyValueStore store = new();
    private readonly ReplayAdService ads = new();
    private readonly PauseMenu pause;
    private readonly SettingsMenu choices;
    private readonly Action<ScoredTap> countTap;
    private readonly PlayMeasure measure;
    private readonly CancellationToken outOfTime;
    private int nextFrame;
    private long repeatDone;

    public RunReplay(RunLog log, CancellationToken outOfTime = default)
    {
        this.log = log;
        this.outOfTime = outOfTime;
        var header = log.Header;
        if (header.StartRecord is { } record)
        {
            store.SetString(SaveDataManager.StoreKey, record);
        }

        Scene = new Scene(store, new RandomSource(header.Seed)) { Ads = ads, GameServices = new SilentGameServices() };
        Scene.Load(GameScreen.SceneName, s => GameScreen.Build(s, header.Settings(), saveSettings: null));
        pause = Scene.FindComponent<PauseMenu>() ?? throw new InvalidOperationException("The game screen has no pause menu.");
        choices = Scene.FindComponent<SettingsMenu>() ?? throw new InvalidOperationException("The game screen has no settings panel.");
        countTap = _ => Taps++;
        PlayEvents.OnScoredTap += countTap;
        measure = new PlayMeasure(Scene);
    }

    public Scene Scene { get; }

    public long Frames { get; private set; }

    public int Taps { get; private set; }

    /// <summary>Set once the replay departed from the run: where, and how.</summary>
    public string? Departure { get; private set; }

    public bool Finished => Departure is not null || nextFrame >= log.Frames.Count;

    /// <summary>The game time the next frame steps; 0 once finished.</summary>
    public float NextDelta => Finished ? 0f : log.Frames[nextFrame].Delta;

    /// <summary>The record as the replay's store holds it now.</summary>
    public string? Record => store.GetString(SaveDataManager.StoreKey);

    /// <summary>How the run was played, over the frames replayed so far.</summary>
    public PlayFigures Figures() => measure.Figures(Scene.Time.Time);

    /// <summary>Plays the log's next frame; false once it is played out or has departed.</summary>
    public bool Step()
    {
        if (Finished)
        {
            return false;
        }

        outOfTime.ThrowIfCancellationRequested();
        var frame = log.Frames[nextFrame];
        if (repeatDone == 0 && !Apply(frame.FirstEvent, frame.EventCount))
        {
            return false;
        }

        Scene.Step(frame.Delta);
        measure.Stepped();
        Frames++;
        repeatDone++;
        if (repeatDone < frame.Count)
        {
            return true;
        }

        repeatDone = 0;
        nextFrame++;
        if (frame.Digest is { } expected && SceneDigest.Of(Scene) != expected)
        {
            Departure = $"The replay departs from the run at frame {Frames}: the scene's digest differs";
        }

        return Departure is null;
    }

    /// <summary>
    /// Plays the whole log and the events after its last frame, then compares the end: null when the
    /// replay ends as the run did, otherwise what differs (or where it departed).
    /// </summary>
    public string? Verify()
    {
        if (log.End is not { } end)
        {
            return "The log ends before its run did: it has no end to check against";
        }

        while (Step())
        {
        }

        if (Departure is not null)
        {
            return Departure;
        }

        if (!Apply(log.TrailingEvents, log.Events.Count - log.TrailingEvents))
        {
            return Departure;
        }

        var problem = (Frames != end.Frames, Record != end.Record, Taps != end.Taps, SceneDigest.Of(Scene) != end.Digest) switch
        {
            (true, _, _, _) => $"{Frames} frames replayed, the run had {end.Frames}",
            (_, true, _, _) => $"the replay ends with the record {Record}, the run with {end.Record}",
            (_, _, true, _) => $"the replay made {Taps} good taps, the run {end.Taps}",
            (_, _, _, true) => "the replay's final scene differs from the run's",
            _ => null,
        };
        return problem is null ? null : Departure = "The replay departs from the run at its end: " + problem;
    }

    public void Dispose()
    {
        PlayEvents.OnScoredTap -= countTap;
        measure.Dispose();
    }

    private bool Apply(int first, int count)
    {
        for (var i = first; i < first + count; i++)
        {
            outOfTime.ThrowIfCancellationRequested();
            var e = log.Events[i];
            switch (e.Kind)
            {
                case RunEventKind.Press:
                    Scene.Input.Press(e.Point);
                    measure.Pressed(e.Point);
                    break;
                case RunEventKind.PressControl:
                    if (Scene.Find(e.Text ?? "")?.GetComponent<Button>() is not { } button)
                    {
                        Departure = $"The replay departs from the run at frame {Frames + 1}: it has no control named {e.Text} to press";
                        return false;
                    }

                    Scene.Input.Press(button);
                    break;
                case RunEventKind.Pointer:
                    Scene.Input.SetPointerInWorld(e.Point, (e.Value & RunEvent.WentDown) != 0, (e.Value & RunEvent.CameUp) != 0, (e.Value & RunEvent.Held) != 0);
                    measure.Pointer(e.Point, e.Value);
                    break;
                case RunEventKind.Captured:
                    Scene.Input.Captured = e.Value != 0;
                    break;
                case RunEventKind.Focus:
                    Scene.RaiseFocus(e.Value != 0);
                    break;
                case RunEventKind.AppPause:
                    Scene.RaisePause(e.Value != 0);
                    break;
                case RunEventKind.Quit:
                    Scene.RaiseQuit();
                    break;
                case RunEventKind.TogglePause:
                    pause.Toggle();
                    break;
                case RunEventKind.LeftUnattended:
                    pause.Show(byItself: true);
                    break;
                case RunEventKind.Muted:
                    choices.SetMuted(e.Value != 0);
                    break;
                case RunEventKind.Fullscreen:
                    choices.SetFullscreen(e.Value != 0);
                    break;
                case RunEventKind.Advert:
                    if (!ads.Raise(e.Notice))
                    {
                        Departure = $"The replay departs from the run at frame {Frames + 1}: a notification for an advert the game never asked for";
                        return false;
                    }

                    break;
            }
        }

        return true;
    }
}
