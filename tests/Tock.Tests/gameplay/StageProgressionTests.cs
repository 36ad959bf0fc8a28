/*
 * Checks how taps move a run through its stages: how many fill the bar, which circles each stage
 * spawns, when traps blacken, and what a clear does to the field, the labels and the next fill
 * time. Most tests load a record at a chosen stage, tap through PlayHarness and read the screen;
 * some call NextPlay directly to reach one branch without a run. Timing matters throughout: a
 * filled bar empties the field at once, the next clock comes 2 s later, and the record's stage
 * rises about 0.1 s after that.
 */
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Audio;
using Tock.UI;

namespace Tock.Tests.Gameplay;

public sealed class StageProgressionTests : FreshProcess
{
    /// <summary>
    /// The bar takes 0.2 a tap at stage 0 and 0.1 a move later. In stages 10 to 20 only every
    /// second tap moves it, starting with the first, so the tenth move falls on tap 19, not 20.
    /// </summary>
    private static int TapsToClear(int stage) => stage switch
    {
        0 => 5,
        >= 10 and <= 20 => 19,
        _ => 10,
    };

    [Fact]
    public void ANewPlayerPlaysThroughStage47ByTheTables()
    {
        using var play = new PlayHarness(seed: 3);
        var audio = play.Screen.GameObject.RequireComponent<AudioSource>();
        play.StartRun();
        play.Step();

        for (var stage = 0; stage <= 47; stage++)
        {
            Assert.Equal(stage, play.Record.currentStage);
            Assert.True(StoredRecord.FillTimeOf(stage) == play.Record.fillSpeed, $"stage {stage}: fill time {play.Record.fillSpeed}, expected {StoredRecord.FillTimeOf(stage)}");
            var taps = 0;
            while (play.Screen.fillStage.FillAmount != 1f)
            {
                play.TapCentre(play.LiveClocks()[0]);
                taps++;
                // The longest stage takes 19 taps, so this bound only ends a loop whose bar never
                // reaches exactly 1.
                Assert.True(taps <= 20, $"stage {stage} never filled its bar");
                Assert.Equal(SoundManager.PitchFor(play.Record.score), audio.Pitch);
            }

            Assert.True(TapsToClear(stage) == taps, $"stage {stage} took {taps} taps");
            Assert.Empty(play.LiveClocks());
            // Waiting only 2 s would show the new clock but still the old stage; the extra tenth
            // lets the record and labels move on before the next pass reads them.
            play.StepSeconds(2.1f);
            // Labels count from one while the record counts from zero. After clearing stage 0 the
            // record holds 1, the title reads STAGE 2, and the bar runs from 2 to 3.
            Assert.Equal($"STAGE {stage + 2}", play.Screen.stagetxt.RequireComponent<Tock.Platform.UI.Label>().Text);
            Assert.Equal($"{stage + 2}", play.Screen.currentLevel.Text);
            Assert.Equal($"{stage + 3}", play.Screen.nextLevel.Text);
        }

        Assert.Equal(0, play.Losses);
        Assert.Empty(play.Errors);
    }

    /// <summary>
    /// The rows test the edges of the bands: one clock up to stage 9, two clocks from 10 to 20, and
    /// a clock with a trap from 21 on.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(9, 1, 0)]
    [InlineData(10, 2, 0)]
    [InlineData(20, 2, 0)]
    [InlineData(21, 1, 1)]
    [InlineData(30, 1, 1)]
    [InlineData(40, 1, 1)]
    [InlineData(50, 1, 1)]
    [InlineData(59, 1, 1)]
    [InlineData(60, 1, 1)]
    [InlineData(250, 1, 1)]
    public void AGoodTapSpawnsThePatternOfItsStage(int stage, int clocks, int traps)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: stage));
        var first = play.StartRun();
        play.Step();

        play.Tap(first);

        Assert.Equal(clocks, play.LiveClocks().Count);
        Assert.Equal(traps, play.Traps().Count);
        Assert.All(play.LiveClocks().Concat(play.Traps()), c => Assert.Same(play.Screen.parent, c.Transform.Parent));
        Assert.Equal(play.Screen.currentPoint.Position, play.LiveClocks()[0].Transform.Position);
    }

    public static TheoryData<int, float[], string> Blackening => new()
    {
        // stage, seconds after the spawn, is the trap black yet at each of them
        { 21, [1f, 3f], "no,no" },
        { 31, [0.5f, 1f], "no,yes" },
        { 41, [1f, 2.9f, 3f], "no,no,yes" },
        { 51, [1f, 1.9f, 2f], "no,no,yes" },
        { 75, [1f, 1.9f, 2f], "no,no,yes" },
    };

    [Theory]
    [MemberData(nameof(Blackening))]
    public void TrapsTurnBlackWhenTheirLongestColourTweenEnds(int stage, float[] at, string black)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: stage, fillSpeed: 9f));
        play.StartRun();
        play.Step();
        play.Tap(play.LiveClocks()[0]);
        var trap = play.Traps()[0].RequireComponent<Tock.Platform.UI.Image>();
        var seen = new List<string>();
        // The tap above already ran the frame that spawned the trap, so one frame has passed. The
        // count carries on from one checkpoint to the next, and a time between frames rounds up:
        // 2.9 s is read at frame 186, or 2.906 s.
        var elapsed = PlayHarness.Frame;
        foreach (var seconds in at)
        {
            while (elapsed < seconds - 1e-4f)
            {
                play.Step();
                elapsed += PlayHarness.Frame;
            }

            seen.Add(trap.Color == Tock.Platform.UI.Color.Black ? "yes" : "no");
        }

        Assert.Equal(black, string.Join(",", seen));
    }

    [Fact]
    public void TheTwoCirclesOfAPairAreDrawnIndependently()
    {
        using var play = new PlayHarness(seed: 11, stored: StoredRecord.Json(stage: 25, fillSpeed: 9f));
        var same = 0;
        var different = 0;
        for (var i = 0; i < 400; i++)
        {
            // Emptying the bar each round keeps it from filling. At 0.1 a move, the tenth round
            // would otherwise clear the stage instead of spawning a pair.
            play.Screen.fillStage.FillAmount = 0f;
            play.Screen.NextPlay(0);
            var clock = play.LiveClocks().Single();
            var trap = play.Traps().Single();
            if (clock.Transform.Position == trap.Transform.Position)
            {
                same++;
            }
            else
            {
                different++;
            }

            // Both circles must go before the next round, because Single throws if an old one is
            // still on the field.
            play.Scene.Destroy(clock);
            play.Scene.Destroy(trap);
            play.Step();
        }

        // The pair has to share a place now and then, but rarely. Circles kept apart on purpose
        // would give 0, and circles always drawn together would give 400.
        Assert.InRange(same, 1, 20);
        Assert.True(different > 350);
    }

    /// <summary>
    /// One moving tap spawns two clocks, which the next two taps use up; the second of those moves
    /// the bar and spawns again. Seven taps end on a move, which leaves howMush at 0.
    /// </summary>
    [Fact]
    public void InPairStagesEverySecondTapMovesTheBar()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 12, fillSpeed: 9f));
        play.StartRun();
        play.Step();
        var moved = new List<int>();

        for (var tap = 1; tap <= 7; tap++)
        {
            var before = play.NextPlays;
            play.Tap(play.LiveClocks()[0]);
            moved.Add(play.NextPlays - before);
        }

        Assert.Equal([1, 0, 1, 0, 1, 0, 1], moved);
        Assert.Equal(0, GameManager.howMush);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(21)]
    public void OutsidePairStagesEveryTapMovesTheBarAndTheToggleIsUntouched(int stage)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: stage, fillSpeed: 9f));
        // At 0 a tap in a pair stage would not move the bar, so three moves show that the toggle
        // is not consulted here. An odd number of taps would also expose one that flipped each
        // time.
        GameManager.howMush = 0;
        play.StartRun();
        play.Step();

        for (var tap = 0; tap < 3; tap++)
        {
            play.TapCentre(play.LiveClocks()[0]);
        }

        Assert.Equal(3, play.NextPlays);
        Assert.Equal(0, GameManager.howMush);
    }

    [Fact]
    public void ATapInTheTenthOfASecondAfterAClearCountsUnderTheOldStage()
    {
        using var play = new PlayHarness();
        play.StartRun();
        play.Step();
        for (var i = 0; i < 5; i++)
        {
            play.Tap(play.LiveClocks()[0]);
        }

        // This lands in the gap where the new clock is already up but the record still holds the
        // old stage.
        play.StepSeconds(2f);
        Assert.Equal(0, play.Record.currentStage);
        var early = play.LiveClocks().Single();

        play.Tap(early);
        Assert.Equal(0.2f, play.Screen.fillStage.FillAmount);
        play.StepSeconds(0.1f);
        Assert.Equal(1, play.Record.currentStage);

        var calls = 0;
        while (play.Screen.fillStage.FillAmount != 1f)
        {
            Assert.True(calls < 20, "The stage bar did not fill within 20 taps.");
            play.Tap(play.LiveClocks()[0]);
            calls++;
        }

        // The early tap added stage 0's 0.2, leaving 0.8 to fill at stage 1's 0.1 a tap. That
        // makes eight more taps, nine in all instead of ten.
        Assert.Equal(8, calls);
    }

    [Fact]
    public void TheClearRemovesEveryCircleAndPlacesOneClockTwoSecondsLater()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 22, fillSpeed: 9f));
        play.Screen.fillStage.FillAmount = 0.9f;
        play.StartRun();
        play.Step();

        play.Tap(play.LiveClocks()[0]);
        Assert.Equal(1f, play.Screen.fillStage.FillAmount);
        Assert.Empty(play.Scene.FindGameObjectsWithTag(CircleTemplates.Tag));
        Assert.Equal(StageClearRoutine.CelebrateTrigger, play.Screen.barWinAnimation.State);

        // Waits round up to whole frames, so this is 127 frames (1.984 s) and the next wait ends
        // at 130 (2.031 s), which brackets the 2 s mark. It also stops before the stage rises, so
        // the record still reads 22 below.
        play.StepSeconds(1.98f);
        Assert.Empty(play.Scene.FindGameObjectsWithTag(CircleTemplates.Tag));
        play.StepSeconds(0.04f);
        var placed = Assert.Single(play.Scene.FindGameObjectsWithTag(CircleTemplates.Tag));
        Assert.NotNull(placed.GetComponent<ClockWise>());
        Assert.Equal(play.Screen.currentPoint.Position, placed.Transform.Position);
        Assert.Equal(0f, play.Screen.fillStage.FillAmount);
        Assert.Equal(StageClearRoutine.RestTrigger, play.Screen.barWinAnimation.State);
        Assert.Equal(1, GameManager.howMush);
        Assert.Equal(22, play.Record.currentStage);
    }

    /// <summary>
    /// Stages 0 and 39 set 4.5 whatever came before, 6 or 1. In the other rows 4.5 and 1.25 lose
    /// half a second, while 1 and 0.75 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(8, 1f, 1f)]
    [InlineData(10, 4.5f, 4f)]
    [InlineData(0, 6f, 4.5f)]
    [InlineData(39, 1f, 4.5f)]
    [InlineData(12, 1.25f, 0.75f)]
    [InlineData(13, 0.75f, 0.75f)]
    public void ClearingAStageSetsTheNextFillTime(int stage, float before, float after)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: stage, fillSpeed: before));
        // A bar that is already full sends NextPlay straight to the clear. The fill time is read
        // with no frame stepped, so it must change within the call, not after the celebration.
        play.Screen.fillStage.FillAmount = 1f;

        play.Screen.NextPlay(0);

        Assert.Equal(after, play.Record.fillSpeed);
    }

    /// <summary>
    /// A stage below zero matches no pattern, so NextPlay has to leave the bar and the field alone.
    /// No run is started, so a circle found here could only come from that call.
    /// </summary>
    [Fact]
    public void ANegativeStageNeitherMovesTheBarNorSpawns()
    {
        using var play = new PlayHarness();
        play.Record.currentStage = -3;

        play.Screen.NextPlay(0);
        play.Step();

        Assert.Equal(0f, play.Screen.fillStage.FillAmount);
        Assert.Empty(play.Scene.FindGameObjectsWithTag(CircleTemplates.Tag));
    }

    /// <summary>
    /// NextPlayWait hands out an enumerator that only runs forward; playing the clear again takes a
    /// new call.
    /// </summary>
    [Fact]
    public void TheClearRoutineCannotBeReset()
    {
        using var play = new PlayHarness();

        Assert.Throws<NotSupportedException>(() => play.Screen.NextPlayWait().Reset());
    }
}
