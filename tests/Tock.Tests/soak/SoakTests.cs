using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Ads;
using Tock.Platform.Audio;
using Tock.Platform.Logging;
using Tock.Platform.Storage;
using Tock.Platform.UI;
using Tock.Session;
using Tock.Tests.Platform.Storage;
using Tock.UI;
using Xunit.Abstractions;

namespace Tock.Tests.Soak;

/// <summary>
/// The whole game played headless by the autoplayer from a new record to past stage 70, through
/// losses, restarts, trips home, second chances and interstitials, with every rule checked as it goes.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output) : FreshProcess
{
    private const int TargetStage = 72;
    private const long FrameLimit = 60L * 60 * 90;

    [Fact]
    public void AutoplayReachesStage70WithEveryRuleKeptAndNothingLeaking()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tock-soak", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var log = new LogRecorder();
        var store = new MemoryKeyValueStore();

        // Slow enough now and then, at a one-second fill, to lose; so the lose menu gets its share.
        var settings = new AutoPlaySettings(ReactionSeconds: 0.6f, JitterSeconds: 0.45f, Seed: 11, SecondChanceShare: 0.5f, HomeShare: 0.4f);
        using var session = new GameSession(store, seed: 11, AdMode.Normal, folder, settings);
        var player = session.Player!;
        var flow = session.Scene.FindComponent<AnimationManager>()!;
        var audio = flow.GameObject.RequireComponent<AudioSource>();
        var record = SaveDataManager.Instance!.SaveData;
        var problems = new List<string>();
        var (stage, highScore, loseTime, losses) = (0, 0, 0, 0);
        var (interstitials, videos) = (0, 0);
        var (peakComponents, peakTweens, peakRoutines) = (0, 0, 0);
        FullScreenAdKind? showing = null;

        while (record.currentStage < TargetStage && session.Frames < FrameLimit)
        {
            session.Step();

            if (record.currentStage != stage)
            {
                Check(record.currentStage == stage + 1, $"stage went from {stage} to {record.currentStage}");
                stage = record.currentStage;
                Check(record.fillSpeed == StoredRecord.FillTimeOf(stage), $"stage {stage}: fill time {record.fillSpeed}");
                Check(flow.stagetxt.RequireComponent<Label>().Text == $"STAGE {stage + 1}", $"stage {stage}: label {flow.stagetxt.RequireComponent<Label>().Text}");
                Check(flow.currentLevel.Text == $"{stage + 1}" && flow.nextLevel.Text == $"{stage + 2}", $"stage {stage}: bar numbers");
            }

            Check(record.highScore >= highScore, $"high score went back from {highScore} to {record.highScore}");
            highScore = record.highScore;
            if (player.Losses != losses)
            {
                losses = player.Losses;
                var expected = loseTime < 3 ? loseTime + 1 : 0;
                Check(record.loseTime == expected, $"loss {losses}: loss count {record.loseTime}, expected {expected}");
            }

            loseTime = record.loseTime;
            // The click climbs with the score; the other sounds keep their own pitch.
            for (var i = 0; i < session.Scene.Audio.Count; i++)
            {
                var played = session.Scene.Audio[i];
                var pitch = played == audio ? SoundManager.PitchFor(record.score) : 1f;
                Check(played.Pitch == pitch, $"score {record.score}: {played.Clip} at pitch {played.Pitch}");
            }

            var now = session.Ads.FullScreen?.Kind;
            if (now != showing && now is { } kind)
            {
                _ = kind == FullScreenAdKind.Interstitial ? interstitials++ : videos++;
            }

            showing = now;
            peakComponents = Math.Max(peakComponents, session.Scene.ComponentCount);
            peakTweens = Math.Max(peakTweens, session.Scene.Tweens.ActiveCount);
            peakRoutines = Math.Max(peakRoutines, session.Scene.Routines.ActiveCount);
            if (problems.Count > 10)
            {
                break;
            }
        }

        session.Quit();
        Directory.Delete(folder, recursive: true);
        output.WriteLine($"stage {record.currentStage} after {session.Frames / 60.0:0} s of game time: {player.Taps} taps, {player.Losses} losses, "
            + $"{player.Restarts} restarts, {player.Homes} trips home, {player.SecondChances} second chances, {interstitials} interstitials, {videos} videos; "
            + $"peaks: {peakComponents} components, {peakTweens} tweens, {peakRoutines} routines; high score {record.highScore}");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(record.currentStage >= TargetStage, $"stopped at stage {record.currentStage} after {session.Frames / 60} s of game time");
        Assert.DoesNotContain(log.Mentioning(""), l => l.Level == LogLevel.Error);
        Assert.True(player.Losses >= 8 && player.Restarts > 0 && player.Homes > 0 && player.SecondChances > 0,
            $"losses {player.Losses}, restarts {player.Restarts}, homes {player.Homes}, second chances {player.SecondChances}");
        Assert.True(interstitials > 0 && videos > 0, $"interstitials {interstitials}, videos {videos}");

        // A field holds at most a few circles; what it spawns must also go.
        Assert.InRange(peakComponents, 1, 200);
        Assert.InRange(peakTweens, 0, 80);
        Assert.InRange(peakRoutines, 0, 2);

        void Check(bool ok, string what)
        {
            if (!ok)
            {
                problems.Add($"{session.Frames / 60.0:0.0} s: {what}");
            }
        }
    }

}
