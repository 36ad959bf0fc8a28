/*
 * Runs sessions over a temporary data folder and watches one label, FirstLaunchHint, to see which
 * hints come up and when they go. The stored record sets the stage and the fill time, and pressing
 * the main control starts the run. HintsSeenWithin steps the game and collects the hints; the
 * tests then compare that list, the saved flags, or what a second session on the same folder
 * shows. The last test measures the hint's line against its neighbours with ScreenBox instead.
 */
using Tock.Core;
using Tock.Platform.UI;
using Tock.Tests.Platform.Storage;
using Tock.Tests.Gameplay;
using Tock.Tests.Session;
using Tock.UI;

namespace Tock.Tests.UI;

/// <summary>First-launch hints: each at its moment, once, and not again after a relaunch on the same data folder.</summary>
public sealed class HintsTests : FreshProcess
{
    // How much a clock under the pointer grows as the window draws it.
    private const float HoveredGrowth = 1.06f;

    // Clocks that take a minute to fill: the run outlasts every hint with nobody tapping.
    private const float SlowFill = 60f;

    /// <summary>
    /// The rows stand on both sides of each change: stage 9 is the last with the play hint alone,
    /// 10 to 20 add the pair hint, and from 21 the trap hint takes the pair hint's place.
    /// </summary>
    public static TheoryData<int, string[]> HintsOfAFirstRun => new()
    {
        { 0, [Hints.PlayHint] },
        { 9, [Hints.PlayHint] },
        { 10, [Hints.PlayHint, Hints.PairHint] },
        { 20, [Hints.PlayHint, Hints.PairHint] },
        { 21, [Hints.PlayHint, Hints.TrapHint] },
        { 45, [Hints.PlayHint, Hints.TrapHint] },
    };

    [Theory]
    [MemberData(nameof(HintsOfAFirstRun))]
    public void AFirstRunShowsTheHintsOfItsStageOneAfterAnother(int stage, string[] expected)
    {
        using var folder = new TempFolder();
        using var game = new SessionDriver(folder.Path, StoredRecord.Json(stage: stage, fillSpeed: SlowFill));
        game.PressMainControl();

        // Two hints at most are expected, so a window of three show lengths leaves time for one
        // too many to turn up.
        Assert.Equal(expected, HintsSeenWithin(game, 3 * Hints.ShowSeconds));
        // The flush has to succeed before a second SettingsFile opens the same folder, or the
        // flags below could be read before they were written.
        Assert.True(game.Settings.Flush());
        var saved = new SettingsFile(folder.Path).Current;
        Assert.True(saved.PlayHintShown);
        Assert.Equal(expected.Contains(Hints.PairHint), saved.PairHintShown);
        Assert.Equal(expected.Contains(Hints.TrapHint), saved.TrapHintShown);
    }

    [Fact]
    public void AShownHintSaysWhenItGoesSoAHostAsleepWakesToTakeItAway()
    {
        using var folder = new TempFolder();
        using var game = new SessionDriver(folder.Path, StoredRecord.Json(stage: 0, fillSpeed: SlowFill));
        game.PressMainControl();
        game.StepSeconds(0.5f);
        var hint = game.Label("FirstLaunchHint").GameObject;
        Assert.True(hint.ActiveSelf);

        var due = game.Scene.Time.NextDueAt;
        Assert.InRange(due - game.Scene.Time.Time, 0.1, Hints.ShowSeconds);
        // Stops within a frame of the due time, with the hint still up. The two frames stepped
        // afterwards then carry the clock past it, whatever fraction of a frame was left.
        while (game.Scene.Time.Time < due - PlayHarness.Frame)
        {
            game.StepSeconds(PlayHarness.Frame);
        }

        Assert.True(hint.ActiveSelf);
        game.StepSeconds(2 * PlayHarness.Frame);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void AHintShownBeforeARelaunchIsNotShownAgain()
    {
        // The folder outlives both sessions, and the first is disposed before the second opens.
        // Both get the same starting record, so an empty second list has to come from what the
        // folder kept.
        using var folder = new TempFolder();
        using (var first = new SessionDriver(folder.Path, StoredRecord.Json(stage: 21, fillSpeed: SlowFill)))
        {
            first.PressMainControl();
            Assert.Equal([Hints.PlayHint, Hints.TrapHint], HintsSeenWithin(first, 3 * Hints.ShowSeconds));
        }

        Reset();
        using var second = new SessionDriver(folder.Path, StoredRecord.Json(stage: 21, fillSpeed: SlowFill));
        second.PressMainControl();
        Assert.Empty(HintsSeenWithin(second, 3 * Hints.ShowSeconds));
    }

    [Fact]
    public void ALossTakesTheHintAwayAndTheNextRunDoesNotBringItBack()
    {
        using var folder = new TempFolder();
        using var game = new SessionDriver(folder.Path, StoredRecord.Json(stage: 0, fillSpeed: 1f));
        game.PressMainControl();
        // The clock fills in one second, so two seconds take the run past its loss and the main
        // control then starts the next run.
        game.StepSeconds(2f);
        Assert.False(game.Label("FirstLaunchHint").GameObject.ActiveSelf);

        game.PressMainControl();
        Assert.Empty(HintsSeenWithin(game, Hints.ShowSeconds));
    }

    /// <summary>
    /// The hint's line sits in the band between the top row's clocks, hovered and grown a little,
    /// and the stage label and score above, whichever hint it is.
    /// </summary>
    [Theory]
    [InlineData(Hints.PlayHint)]
    [InlineData(Hints.PairHint)]
    [InlineData(Hints.TrapHint)]
    public void TheHintKeepsClearOfTheTopRowsClocksAndTheStageLabel(string text)
    {
        using var play = new Gameplay.PlayHarness(stored: StoredRecord.Json(stage: 120, highScore: 50));
        play.Press(play.Screen.playButton.RequireComponent<Label>());
        play.StepSeconds(AnimationManager.PlayTransition);
        var hint = play.FindLabel("FirstLaunchHint");
        Assert.True(hint.GameObject.ActiveSelf, "No hint came up at the first play.");
        // The wording is put in by hand, so each row is measured at the place where the first hint
        // came up.
        hint.Text = text;
        play.FindLabel("LiveScore").Text = LiveScore.Caption + "8888";

        var line = ScreenBox.OfText(hint);
        var topRow = play.Screen.spawnPoints.Max(p => p.Position.Y);
        var reach = CircleTemplates.Diameter / 2f * HoveredGrowth;
        // Exact equality is enough here, because topRow is itself one of these Y values; the lower
        // rows are left out. Each clock counts as the square around its grown circle, which is a
        // little stricter than the circle.
        foreach (var point in play.Screen.spawnPoints.Where(p => p.Position.Y == topRow))
        {
            var clock = new ScreenBox(point.Position.X - reach, point.Position.X + reach, point.Position.Y - reach, point.Position.Y + reach);
            Assert.False(line.Overlaps(clock), $"The hint crosses the clock at {point.Position.X}, {point.Position.Y}.");
        }

        Assert.False(line.Overlaps(ScreenBox.OfText(play.FindLabel("StageText"))), "The hint crosses the stage label.");
        Assert.False(line.Overlaps(ScreenBox.OfText(play.FindLabel("LiveScore"))), "The hint crosses the score.");
        Assert.True(line.Right - line.Left <= Canvas.Width, "The hint is wider than the canvas.");
    }

    // The hints that came up, in order, over that much game time.
    private static List<string> HintsSeenWithin(SessionDriver game, float seconds)
    {
        // A hint is noted only on the frame the label goes from hidden to shown. One that stays up
        // for many frames counts once, one already up at the first step counts too, and two texts
        // shown without a hidden frame between them would count as one.
        var hint = game.Label("FirstLaunchHint");
        var seen = new List<string>();
        var wasUp = false;
        for (var t = 0f; t < seconds; t += Gameplay.PlayHarness.Frame)
        {
            game.StepSeconds(Gameplay.PlayHarness.Frame);
            var up = hint.GameObject.ActiveSelf;
            if (up && !wasUp)
            {
                seen.Add(hint.Text);
            }

            wasUp = up;
        }

        return seen;
    }
}
