using System.Diagnostics;
using System.Globalization;
using Tock.Core;
using Tock.Platform.Ads;
using Tock.Platform.Storage;
using Tock.Session;
using Tock.UI;

namespace Tock.Bench;

/// <summary>
/// Ten minutes of game time of the autoplayer at the busiest stages (41 and up: a clock and a
/// blackening trap per tap, at a one-second fill), measured frame by frame: the time of each update,
/// the bytes each frame allocates, split into frames with a good tap and frames without, and the
/// garbage collections over the run.
/// </summary>
internal static class AutoplayReport
{
    private const double WarmUpSeconds = 30;
    private const double RunSeconds = 600;
    private const string Start = """{"score":0,"highScore":0,"currentStage":41,"fillSpeed":1,"ChanceOnce":true,"firstTime":true,"loseTime":0}""";

    public static void Run()
    {
        ProcessReset.Restore();
        var store = new MemoryKeyValueStore();
        store.SetString(SaveDataManager.StoreKey, Start);
        using var session = new GameSession(store, seed: 9, AdMode.Normal, leaderboardFolder: null, new AutoPlaySettings(Seed: 9));
        var scene = session.Scene;
        while (scene.Time.Time < WarmUpSeconds)
        {
            session.Step();
        }

        var player = session.Player!;
        var bar = session.Scene.FindComponent<AnimationManager>()!.fillStage;
        var updates = new List<long>(40_000);
        long steadyFrames = 0, steadyBytes = 0, steadyFramesAllocating = 0, tapFrames = 0, tapBytes = 0, taps = 0;
        long eventFrames = 0, eventBytes = 0;
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var end = scene.Time.Time + RunSeconds;
        var pressedLastFrame = false;
        var record = SaveDataManager.Instance!.SaveData;
        var startStage = record.currentStage;
        while (scene.Time.Time < end)
        {
            // A press is handled the frame after the autoplayer makes it; the score says when.
            var scoreBefore = record.score;
            var before = (record.currentStage, player.Losses, session.Ads.FullScreen?.Kind, player.Presses, bar.FillAmount, player.SecondChances);
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            session.Step();
            var elapsed = Stopwatch.GetTimestamp() - started;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            updates.Add(elapsed);
            var pressedNow = player.Presses != before.Presses;
            if (record.score > scoreBefore)
            {
                tapFrames++;
                tapBytes += bytes;
                taps++;
            }
            else if (before != (record.currentStage, player.Losses, session.Ads.FullScreen?.Kind, player.Presses, bar.FillAmount, player.SecondChances) || pressedLastFrame)
            {
                // A clear (its three steps), a loss, an advert opening or closing, a press on the lose menu, a second chance: rare work, not a steady frame.
                eventFrames++;
                eventBytes += bytes;
            }
            else
            {
                steadyFrames++;
                steadyBytes += bytes;
                steadyFramesAllocating += bytes > 0 ? 1 : 0;
            }

            pressedLastFrame = pressedNow;
        }

        updates.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            Autoplay at stages {startStage} to {record.currentStage}, {RunSeconds:0} s of game time after {WarmUpSeconds:0} s of warm-up: {updates.Count} frames, {taps} good taps, {player.Losses} losses
            Update time per frame: p50 {Us(updates[updates.Count / 2])} us, p99 {Us(updates[(int)(updates.Count * 0.99)])} us, max {Us(updates[^1])} us
            Steady frames (nothing but clocks filling and tweens running): {steadyFrames}, {steadyBytes} bytes in all ({(double)steadyBytes / Math.Max(1, steadyFrames):0.##} a frame), {steadyFramesAllocating} of them allocating
            Frames with a good tap: {tapFrames}, {(double)tapBytes / Math.Max(1, taps):0} bytes a good tap
            Frames of rarer work (clears, losses, adverts, lose-menu presses, second chances): {eventFrames}, {eventBytes} bytes in all
            Garbage collections over the run: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}
            """));
    }

    private static string Us(long ticks) => (ticks * 1_000_000.0 / Stopwatch.Frequency).ToString("0.0", CultureInfo.InvariantCulture);
}
