/*
 * Plays a named scenario live, then gives its log alone to a replay and compares the two. Record
 * sets up the scenario's store, session and inputs, steps it to the end, and returns the log's
 * bytes with a Live summary of what the replay has to reach. The theory replays those bytes
 * unchanged, while the fact moves one press first, to show that Verify notices a departure. Static
 * state such as SaveDataManager.Instance outlives a session, so Reset runs between the live run
 * and its replay.
 */
using System.Numerics;
using Tock.Core;
using Tock.Platform.Ads;
using Tock.Platform.Storage;
using Tock.Session;
using Tock.Session.Replay;
using Xunit.Abstractions;

namespace Tock.Tests.Session;

/// <summary>
/// Runs recorded as a session plays them, then replayed in a fresh process state from nothing but
/// the log: each ends with the same record, taps, frames and scene, and agrees at every digest.
/// </summary>
public sealed class RunReplayTests(ITestOutputHelper output) : FreshProcess
{
    // Slow enough at the faster stages to lose now and then, so the lose menu, the second chance and
    // the interstitial all come up.
    private static readonly AutoPlaySettings Hesitant = new(ReactionSeconds: 0.6f, JitterSeconds: 0.45f, Seed: 11, SecondChanceShare: 0.5f, HomeShare: 0.4f);

    /// <summary>
    /// Each name is matched as a string in Record's switches, so a name added here needs an arm in
    /// the first one, or Record throws.
    /// </summary>
    public static TheoryData<string> Runs => ["new record", "stage 12 with pairs", "stage 45 with traps", "second chance and interstitial", "focus losses and the pause menu", "a player's own presses", "reduced motion switched mid-run"];

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARecordedRunReplaysToTheSameEnd(string run)
    {
        var (bytes, live) = Record(run);
        // The live session is already disposed when Record returns; this drops the static state it
        // left, so the replay can only draw on the log.
        Reset();
        var log = RunLogReader.Parse(bytes, RulesVersion.Current);
        using var replay = new RunReplay(log);

        Assert.Null(replay.Verify());
        Assert.Equal(live.Record, replay.Record);
        Assert.Equal(live.Taps, replay.Taps);
        Assert.Equal(live.Frames, replay.Frames);
        // One entry of Frames can stand for several equal frames, so digests are counted by entry
        // and compared with the count of single frames. Without this check a log holding no
        // digests would pass Verify without being compared along the way.
        var digests = 0;
        foreach (var frame in log.Frames)
        {
            digests += frame.Digest is null ? 0 : 1;
        }

        Assert.True(digests >= live.Frames / RunLogFormat.DigestEvery, $"{digests} digests in {live.Frames} frames");
        output.WriteLine($"{run}: {live.Frames} frames, {live.Taps} taps, {bytes.Length:N0} bytes; {live.Notes}");
        // A scenario that never reached the situation it is named for would still replay well, so
        // the log has to show the events that prove it did.
        foreach (var expected in live.MustHave)
        {
            Assert.Contains(log.Events, e => expected(e));
        }
    }

    [Fact]
    public void AReplayThatPressesElsewhereDepartsAtTheFirstDigestAfterIt()
    {
        var (bytes, _) = Record("new record");
        Reset();
        var log = RunLogReader.Parse(bytes, RulesVersion.Current);
        var events = new List<RunEvent>(log.Events);
        var first = events.FindIndex(e => e.Kind == RunEventKind.Press);
        // Only the point changes. The list keeps its length and order, so the FirstEvent and
        // EventCount of the frame entries still hold.
        events[first] = events[first] with { Point = new Vector2(2000f, 2000f) };
        // Finds the one-based number of the first frame in the entry that owns the press: the
        // counts of the entries before it, plus one. With entries of 40 frames and 1 frame ahead
        // of it, the result is 42.
        var frameOfPress = 0L;
        foreach (var frame in log.Frames)
        {
            if (frame.FirstEvent + frame.EventCount > first)
            {
                frameOfPress++;
                break;
            }

            frameOfPress += frame.Count;
        }

        using var replay = new RunReplay(new RunLog(log.Header, [.. log.Frames], events, log.TrailingEvents, log.End));

        var departure = replay.Verify();
        Assert.NotNull(departure);
        // Verify answers in text, so the frame number is cut out from between "frame " and the
        // next colon.
        var at = long.Parse(departure.Split("frame ")[1].Split(':')[0], System.Globalization.CultureInfo.InvariantCulture);
        // State is compared only at digests, so the moved press may go unseen for up to
        // DigestEvery frames, but no departure may come before it.
        Assert.InRange(at, frameOfPress, frameOfPress + RunLogFormat.DigestEvery);
    }

    /// <summary>
    /// What the live run ended with, and the predicates that must each match at least one event in
    /// its log.
    /// </summary>
    private sealed record Live(string Record, int Taps, long Frames, string Notes, List<Func<RunEvent, bool>> MustHave);

    private static (byte[] Bytes, Live Live) Record(string run)
    {
        // A null record starts on an empty store, and a null player leaves the presses to
        // PlayAsAPerson. The stored stage is one below the stage in a name: 11 for stage 12, 44
        // for stage 45.
        var (stored, seconds, player) = run switch
        {
            "new record" => ((string?)null, 60, Hesitant),
            "stage 12 with pairs" => (StoredRecord.Json(stage: 11, highScore: 140, fillSpeed: StoredRecord.FillTimeOf(11), firstTime: false), 60, Hesitant),
            "stage 45 with traps" => (StoredRecord.Json(stage: 44, highScore: 600, fillSpeed: StoredRecord.FillTimeOf(44), firstTime: false), 60, Hesitant),
            "second chance and interstitial" => (null, 240, Hesitant),
            "focus losses and the pause menu" => (StoredRecord.Json(stage: 3, highScore: 30, fillSpeed: StoredRecord.FillTimeOf(3), firstTime: false), 90, Hesitant),
            "a player's own presses" => (null, 20, null),
            "reduced motion switched mid-run" => (StoredRecord.Json(stage: 11, highScore: 140, fillSpeed: StoredRecord.FillTimeOf(11), firstTime: false), 60, Hesitant),
            _ => throw new ArgumentOutOfRangeException(nameof(run)),
        };
        var store = new MemoryKeyValueStore();
        if (stored is not null)
        {
            store.SetString(SaveDataManager.StoreKey, stored);
        }

        var bytes = new MemoryStream();
        using var session = new GameSession(store, seed: 11, AdMode.Normal, leaderboardFolder: null, player);
        // Recording starts before the first Step, so the log covers the run from its first frame.
        var recorder = session.RecordTo(bytes);
        var must = new List<Func<RunEvent, bool>>();
        var frames = seconds * 60;
        var switchedAt = -1;
        for (var frame = 0; frame < frames; frame++)
        {
            // Inputs go in ahead of the Step below. In the 90 s run the focus loss comes at frames
            // 300, 900 and so on to 5100, and the pause key 120 frames after each.
            switch (run)
            {
                case "focus losses and the pause menu" when frame % 600 == 300:
                    session.RaiseFocus(false);
                    session.RaisePause(true);
                    session.LeftUnattended();
                    session.RaisePause(false);
                    session.RaiseFocus(true);
                    break;
                case "focus losses and the pause menu" when frame % 600 == 420:
                    session.TogglePause();
                    break;
                case "a player's own presses":
                    PlayAsAPerson(session, frame);
                    break;
                case "reduced motion switched mid-run":
                    // Latches the first frame from 900 on with no main control in view, and keeps
                    // it from then on. Latched at 900, the helper acts at frames 900, 920, 940,
                    // 960 and 980.
                    switchedAt = switchedAt < 0 && frame >= 900 && session.MainControl is null ? frame : switchedAt;
                    if (switchedAt >= 0)
                    {
                        SwitchReducedMotionInThePauseMenu(session, frame - switchedAt);
                    }

                    break;
            }

            session.Step();
        }

        // Quitting comes before the log and the stored record are read, so both include what the
        // quit itself writes.
        session.Quit();

        // What goes to the leaderboard's outbox is the copy kept as the log was written.
        Assert.Equal(bytes.ToArray(), recorder.Written());
        switch (run)
        {
            case "second chance and interstitial":
                must.Add(e => e.Kind == RunEventKind.Advert && e.Notice is { Unit: AdUnit.RewardedVideo, Event: AdEvent.Rewarded });
                must.Add(e => e.Kind == RunEventKind.Advert && e.Notice is { Unit: AdUnit.Interstitial, Event: AdEvent.Closed });
                break;
            case "focus losses and the pause menu":
                must.Add(e => e.Kind == RunEventKind.LeftUnattended);
                must.Add(e => e.Kind == RunEventKind.TogglePause);
                must.Add(e => e.Kind == RunEventKind.Focus);
                break;
            case "a player's own presses":
                must.Add(e => e.Kind == RunEventKind.PressControl);
                break;
            case "reduced motion switched mid-run":
                // Checked on the scene, since the pause key alone would put a TogglePause in the
                // log even if the switch was missed.
                Assert.True(session.Scene.Tweens.ReducedMotion, "The run never switched reduced motion on.");
                must.Add(e => e.Kind == RunEventKind.TogglePause);
                break;
        }

        var notes = session.Player is { } p ? $"{p.Losses} losses, {p.SecondChances} second chances" : "played by hand";
        var live = new Live(store.GetString(SaveDataManager.StoreKey) ?? "", recorder.Taps, recorder.Frames, notes, must);
        return (bytes.ToArray(), live);
    }

    // Esc over the run, the menu's gear, the panel's switch, DONE, and Esc back to the run, a few frames apart.
    private static void SwitchReducedMotionInThePauseMenu(GameSession session, int frame)
    {
        // The 20 frames between steps let each panel come up before its control is looked up; a
        // control not found fails the test here.
        switch (frame)
        {
            case 0 or 80:
                session.TogglePause();
                break;
            case 20 or 40 or 60:
                var control = frame switch { 20 => "PauseSettings", 40 => "ReducedMotionSwitch", _ => "SettingsDone" };
                var place = session.Scene.Find(control)!.Transform.Position;
                session.Scene.Input.Press(new Vector2(place.X, place.Y));
                break;
        }
    }

    // Enter on the title, then presses on the opening clock's spot, on empty field and beside it.
    private static void PlayAsAPerson(GameSession session, int frame)
    {
        var scene = session.Scene;
        // Tried at this frame only. The PressControl event expected of this scenario rests on this
        // press, as the later ones are made at bare points.
        if (frame == 30 && session.MainControl is { } play)
        {
            scene.Input.Press(play);
        }
        else if (frame is 200 or 260 or 330 or 500 or 700)
        {
            scene.Input.Press(frame == 260 ? new Vector2(300f, 300f) : new Vector2(0f, -60f));
        }
    }
}
