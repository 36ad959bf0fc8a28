/*
 * Plays runs through PlayHarness and reads what the player is shown: the pops from ScorePops, the
 * live score's text and alpha, and the lose menu's labels. StartedRun opens a run, TapClocks
 * scores in it and LoseByFilling ends it with the lose menu settled, so most tests are those three
 * in that order. The run's first tap gains the stage number counted from one and the taps after it
 * gain 1, which is where the expected scores come from.
 */
using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Tock.Tests.Gameplay;
using Tock.UI;

namespace Tock.Tests.UI;

/// <summary>What the player sees of a run as it goes and as it ends: the live score, the tap pops, the lose menu's heading and NEW BEST!.</summary>
public sealed class RunFeedbackTests : FreshProcess
{
    [Fact]
    public void ATapPopsItsGainAtTheClockRisingAndFadingThenGone()
    {
        using var play = StartedRun(StoredRecord.Json(highScore: 50));
        var clock = play.LiveClocks()[0];
        var at = clock.Transform.Position;

        play.Tap(clock);

        var pop = Assert.Single(ShownPops(play));
        Assert.Equal("+1", pop.Text);
        Assert.Equal(at.X, pop.Transform.Position.X);
        // The pop has already begun to rise when it is first looked at, hence the ten units of
        // slack above its start.
        var start = at.Y + ScorePops.Lift;
        Assert.InRange(pop.Transform.Position.Y, start, start + 10f);
        Assert.Equal(1f, pop.Alpha);
        Assert.True(DrawOrder.SiblingIndex(pop.Transform.Parent!.GameObject) > DrawOrder.SiblingIndex(play.Screen.parent.GameObject), "The pop draws above the clocks.");

        // Full alpha holds at 0.2 s, the fade is partway at 0.35 s, and by 0.65 s the label is
        // inactive.
        play.StepSeconds(0.2f);
        Assert.Equal(1f, pop.Alpha);
        play.StepSeconds(0.15f);
        Assert.InRange(pop.Transform.Position.Y, start + 20f, start + ScorePops.Rise);
        Assert.InRange(pop.Alpha, 0.05f, 0.95f);

        play.StepSeconds(0.3f);
        Assert.Empty(ShownPops(play));
    }

    [Fact]
    public void APopCatchesNoPressMeantForTheClockBeneathIt()
    {
        using var play = StartedRun(StoredRecord.Json(highScore: 50));
        play.Tap(play.LiveClocks()[0]);
        var next = play.LiveClocks()[0];
        var pop = Assert.Single(ShownPops(play));
        // Laid right over the next clock, the pop would swallow the tap if it took presses, and
        // the score would stay at 1 instead of reaching 2.
        pop.Transform.Position = next.Transform.Position;

        play.Tap(next);

        Assert.Equal(2, play.Record.score);
    }

    [Fact]
    public void TheFirstTapAfterAStageClearPopsTheTwoItGains()
    {
        using var play = StartedRun(StoredRecord.Json(highScore: 50));
        TapClocks(play, 5);
        Assert.Equal((0, 5), (play.Record.currentStage, play.Record.score));
        // The fifth tap scores while the stage is still 0; the change to stage 1 comes some frames
        // later, and the next tap then gains 2, taking 5 to 7.
        play.StepUntil(() => play.Record.currentStage != 0, "The stage clear");

        TapClocks(play, 1);

        Assert.Equal((1, 7), (play.Record.currentStage, play.Record.score));
        // Pops of earlier taps may still be fading, so the gain is looked for among them and not
        // expected alone.
        Assert.Contains("+2", ShownPops(play).Select(p => p.Text));
    }

    [Fact]
    public void QuickTapsReuseAFewPopLabelsAndAllocateNothingOnceWarm()
    {
        using var play = StartedRun(StoredRecord.Json(highScore: 50));
        var pops = play.FindComponent<ScorePops>();
        var tap = new ScoredTap(new(10f, 20f, 0f), 1, 1f);
        // Eight rounds are as many as the largest pool accepted below, so the first-use costs of
        // the labels fall outside the count.
        for (var i = 0; i < 8; i++)
        {
            pops.Show(tap);
            play.Step();
        }

        // Only the pops' own work is counted: a frame between taps, as a player's fastest taps have.
        var allocated = 0L;
        for (var i = 0; i < 100; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pops.Show(tap);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            play.Step();
        }

        Assert.Equal(0, allocated);
        // With a tap on each frame the labels are taken again before they can fade, so the whole
        // pool is in view at the end.
        Assert.Equal(pops.pops.Length, ShownPops(play).Count);
        Assert.InRange(pops.pops.Length, 2, 8);
    }

    [Fact]
    public void TheLiveScoreShowsOnlyInPlayAndReadsTheRecordAfterEachTap()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 3, highScore: 50));
        var live = play.FindLabel("LiveScore");
        play.StepSeconds(1f);
        Assert.Equal(0f, live.Alpha);

        play.Press(play.Screen.playButton.RequireComponent<Label>());
        play.StepSeconds(AnimationManager.PlayTransition);
        Assert.Equal(1f, live.Alpha);
        var shown = new List<string>();
        for (var tap = 0; tap < 3; tap++)
        {
            play.TapCentre(play.LiveClocks()[0]);
            shown.Add(live.Text);
        }

        // At stored stage 3 the first tap gains 4 and the next two gain 1 each.
        Assert.Equal(["SCORE 4", "SCORE 5", "SCORE 6"], shown);
        LoseByFilling(play);
        Assert.Equal(0f, live.Alpha);
        play.Press(play.FindLabel("Restart"));
        play.StepSeconds(AnimationManager.PlayTransition);
        Assert.Equal((1f, "SCORE 0"), (live.Alpha, live.Text));
        LoseByFilling(play);
        play.Press(play.FindLabel("Home"));
        play.StepSeconds(1f);
        Assert.Equal(0f, live.Alpha);
    }

    [Fact]
    public void TheLiveScoreKeepsClearOfTheStageBarAndLabelAndTheTopClocks()
    {
        using var play = StartedRun(StoredRecord.Json(stage: 120, highScore: 50));
        play.StepSeconds(AnimationManager.PlayTransition);
        var live = play.FindLabel("LiveScore");
        live.Text = "SCORE 8888";
        var stage = play.Screen.stagetxt.RequireComponent<Label>();
        var badge = play.Scene.Find("NextLevelBadge")!.Graphic!;
        // Spawn places are clock centres, so half a diameter is added to get the upper edge of the
        // highest clock.
        var topClock = GameScreen.FieldTop + (CircleTemplates.Diameter / 2f);

        var box = ScreenBox.OfText(live);
        Assert.False(box.Overlaps(ScreenBox.OfText(stage)), "Clear of the stage label.");
        Assert.False(box.Overlaps(ScreenBox.Of(badge)), "Clear of the stage bar.");
        Assert.True(box.Bottom > topClock, "Above the highest clock.");
        // The canvas is centred on X 0, so its right edge lies at half its width.
        Assert.True(box.Right <= Canvas.Width / 2f, "Inside the canvas.");
    }

    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(3, 0, false)]
    [InlineData(4, 0, false)]
    [InlineData(1, 1, false)]
    public void NewBestShowsOnlyWhenTheRunBeatTheBestItStartedWith(int storedBest, int earlierRuns, bool shown)
    {
        // Three taps score 3. That beats a best of 2 but not 3 or 4, so a tie shows nothing. In
        // the last row the first run lifts the best from 1 to 3, and the second run only ties it.
        using var play = StartedRun(StoredRecord.Json(highScore: storedBest));
        var newBest = play.Scene.Find("NewBest")!.RequireComponent<Label>();
        for (var run = 0; run < earlierRuns; run++)
        {
            TapClocks(play, 3);
            LoseByFilling(play);
            Assert.True(newBest.GameObject.ActiveInHierarchy);
            play.Press(play.FindLabel("Restart"));
            play.StepSeconds(AnimationManager.PlayTransition);
        }

        TapClocks(play, 3);
        LoseByFilling(play);

        Assert.Equal(3, play.Record.score);
        Assert.Equal(shown, newBest.GameObject.ActiveInHierarchy);
        Assert.Equal("NEW BEST!", newBest.Text);
    }

    [Theory]
    [InlineData("filled", "TIME'S UP", "A clock filled up")]
    [InlineData("trap", "TRAPPED!", "You tapped a trap")]
    [InlineData("trap filled", "TIME'S UP", "A clock filled up")]
    [InlineData("filled trap", "TRAPPED!", "You tapped a trap")]
    public void TheLoseMenuHeadingSaysWhyTheRunEnded(string causes, string heading, string reason)
    {
        using var play = StartedRun(StoredRecord.Json(stage: 21, highScore: 500));
        foreach (var cause in causes.Split(' '))
        {
            // A lose menu at X 0 has slid in, so an earlier cause has ended its run and a new one
            // must be started. The first cause finds the run from StartedRun still going.
            if (play.Screen.loseMenu.Transform.LocalX == 0f)
            {
                play.Press(play.FindLabel("Restart"));
                play.StepSeconds(AnimationManager.PlayTransition);
            }

            // Two taps at stage 21 bring out the trap that the branch below presses.
            TapClocks(play, 2);
            if (cause == "trap")
            {
                play.Tap(play.Traps()[0]);
                play.StepSeconds(1f);
            }
            else
            {
                LoseByFilling(play);
            }
        }

        // Only the last cause counts, so in the rows with two causes a heading left over from the
        // first run would fail.
        Assert.Equal((heading, reason), (play.FindLabel("Heading").Text, play.FindLabel("Reason").Text));
    }

    /// <summary>
    /// Returns right after the press, with the transition still running; a test that measures
    /// settled positions waits for it itself. The caller disposes the harness.
    /// </summary>
    private static PlayHarness StartedRun(string stored)
    {
        var play = new PlayHarness(stored: stored);
        play.Press(play.Screen.playButton.RequireComponent<Label>());
        return play;
    }

    // Taps that many clocks as they come, waiting out a stage clear's empty field.
    private static void TapClocks(PlayHarness play, int taps)
    {
        for (var i = 0; i < taps; i++)
        {
            play.TapNextClock();
        }
    }

    private static void LoseByFilling(PlayHarness play)
    {
        // The harness goes on counting over several runs, so the wait is for a change in the count
        // and not for a first loss.
        var losses = play.Losses;
        play.StepUntil(() => play.Losses != losses, "A loss by a filled circle");

        play.StepSeconds(1f);
    }

    /// <summary>
    /// The pops array holds idle labels too, so only those active in the scene count as shown.
    /// </summary>
    private static List<Label> ShownPops(PlayHarness play) =>
        [.. play.FindComponent<ScorePops>().pops.Where(p => p.GameObject.ActiveInHierarchy)];
}
