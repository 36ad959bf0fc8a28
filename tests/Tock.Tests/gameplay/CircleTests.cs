/*
 * Plays the circle rules through a PlayHarness, which starts a run, steps frames, taps circles and
 * counts losses and calls for the next circle. The tests cover a clock that fills up, one that is
 * tapped, and the traps that appear beside clocks at higher stages. Most follow one path: start a
 * run, step, tap the first circle to bring on the next ones, then check the score, losses, fill or
 * draw order. Timing matters throughout, because a full circle loses one step after its fill
 * reaches 1.
 */
using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Audio;
using Tock.Platform.UI;
using Tock.UI;

namespace Tock.Tests.Gameplay;

public sealed class CircleTests : FreshProcess
{
    /// <summary>
    /// At this stage a tap on the opening clock brings on one new clock and one trap, which the
    /// trap tests rely on.
    /// </summary>
    private static readonly string AtStage21 = StoredRecord.Json(stage: 21, fillSpeed: 2f);

    [Fact]
    public void ACircleLeftAloneLosesExactlyOnceInTheFrameThatSeesItFull()
    {
        using var play = new PlayHarness();
        play.DetachLoseMenu();
        var circle = play.StartRun();
        var image = circle.RequireComponent<Image>();
        var frames = play.StepUntil(() => image.FillAmount == 1f, "The circle filling");

        // The full image is seen one step before the loss is counted, so the count is still 0 here
        // and becomes 1 after the next step.
        Assert.Equal(0, play.Losses);
        // 6 × 64 = 384 frames, give or take one.
        Assert.Equal(6f * 64f, frames, 1f);
        play.Step();
        Assert.Equal(1, play.Losses);
        play.Step(200);
        Assert.Equal(1, play.Losses);
        Assert.True(circle.RequireComponent<ClockWise>() is { isLosing: true, oneLose: true, isClicked: false });
    }

    [Fact]
    public void ATapInTheFrameACircleFilledScoresInFullAndStillLoses()
    {
        using var play = new PlayHarness();
        play.DetachLoseMenu();
        var circle = play.StartRun();
        var image = circle.RequireComponent<Image>();
        play.StepUntil(() => image.FillAmount == 1f, "The circle filling");

        // The tap lands between the frame that shows the circle full and the step that would count
        // the loss. Both outcomes must stand: the score and the next circle from the tap, and the
        // loss.
        play.Tap(circle);

        Assert.Equal(1, play.Record.score);
        Assert.Equal(1, play.NextPlays);
        Assert.Single(play.LiveClocks());
        Assert.Equal(1, play.Losses);
    }

    [Fact]
    public void ASecondTapOrATapAfterLosingDoesNothing()
    {
        using var play = new PlayHarness();
        var tapped = play.StartRun();
        play.Step();
        var source = play.Screen.GameObject.RequireComponent<AudioSource>();
        play.Tap(tapped);
        var lost = play.LiveClocks().Single();
        // Set by hand to put the second circle in its lost state without waiting for it to fill.
        lost.RequireComponent<ClockWise>().isLosing = true;
        var before = (play.Record.score, source.PlayCount, play.NextPlays, Circles: play.Scene.FindGameObjectsWithTag("clock").Length);

        // ClickButton is called directly because a tapped circle no longer takes the pointer; this
        // tests the method's own refusal. The single step after it is far short of the removal
        // time, so the circle count should not change by itself.
        tapped.RequireComponent<ClockWise>().ClickButton();
        lost.RequireComponent<ClockWise>().ClickButton();
        play.Step();

        Assert.Equal(before, (play.Record.score, source.PlayCount, play.NextPlays, play.Scene.FindGameObjectsWithTag("clock").Length));
    }

    [Fact]
    public void ATappedCircleFreezesItsFillGrowsFadesAndIsRemovedAfterSixTenthsOfASecond()
    {
        using var play = new PlayHarness();
        play.DetachLoseMenu();
        var circle = play.StartRun();
        var image = circle.RequireComponent<Image>();
        play.Step(64);
        var frozen = image.FillAmount;

        play.Tap(circle);
        Assert.False(image.RaycastTarget);
        Assert.False(circle.RequireComponent<Button>().Interactable);
        play.StepSeconds(0.5f);
        // The fade and growth are complete by half a second, but the object must outlast them by
        // another tenth.
        Assert.Equal(frozen, image.FillAmount);
        Assert.Equal(new Vector3(10f), circle.Transform.LocalScale);
        Assert.Equal(0f, image.Alpha);
        Assert.False(circle.IsDestroyed);
        play.StepSeconds(0.1f);
        Assert.True(circle.IsDestroyed);
    }

    [Fact]
    public void ACircleKeepsTheFillTimeItStartedWith()
    {
        using var play = new PlayHarness();
        play.DetachLoseMenu();
        var circle = play.StartRun();
        play.Step();
        play.Record.fillSpeed = 1f;

        play.StepSeconds(3f);

        // A circle that took up the new value of 1 would be full by now. Halfway through six
        // seconds the fill is about three quarters, not one half, so it does not advance at a
        // steady rate.
        Assert.InRange(circle.RequireComponent<Image>().FillAmount, 0.7f, 0.8f);
    }

    [Fact]
    public void EveryPressOnATrapLosesAgainAndTheTrapGoesOnFilling()
    {
        using var play = new PlayHarness(stored: AtStage21);
        play.DetachLoseMenu();
        play.StartRun();
        play.Step();
        // The opening clock comes alone; tapping it brings on the pair that holds the trap.
        play.Tap(play.LiveClocks()[0]);
        var trap = play.Traps().Single();
        var image = trap.RequireComponent<Image>();

        for (var press = 0; press < 3; press++)
        {
            play.Tap(trap);
        }

        Assert.Equal(3, play.Losses);
        Assert.False(trap.IsDestroyed);
        // Strictly between empty and full: the presses neither finished the fill nor removed the
        // trap.
        Assert.InRange(image.FillAmount, 0.01f, 0.99f);
    }

    [Fact]
    public void ATrapLeftAloneRemovesItselfWhenFullAndFiresNothing()
    {
        using var play = new PlayHarness(stored: AtStage21);
        play.DetachLoseMenu();
        play.StartRun();
        play.Step();
        play.Tap(play.LiveClocks()[0]);
        var trap = play.Traps().Single();
        var clock = play.LiveClocks().Single();
        // Marks the clock as having already lost, so its own filling adds no loss during the wait
        // and the count of 0 speaks for the trap.
        clock.RequireComponent<ClockWise>().oneLose = true;

        play.StepSeconds(2f);
        play.Step();

        Assert.True(trap.IsDestroyed);
        Assert.Equal(0, play.Losses);
    }

    // Seeds whose first pair at stage 21 puts the trap on the very spawn point of its clock.
    [Theory]
    [InlineData(87)]
    [InlineData(155)]
    public void ATrapOnItsClockLiesBeneathItSoAPressOnTheClockScores(int seed)
    {
        using var play = new PlayHarness(seed, AtStage21);
        play.StartRun();
        play.Step();
        play.Tap(play.LiveClocks()[0]);
        var clock = play.LiveClocks().Single();
        var trap = play.Traps().Single();
        Assert.Equal(clock.Transform.Position, trap.Transform.Position);

        // A lower sibling index is drawn earlier and so lies beneath. With both at the same
        // position, this order decides which of them the press reaches.
        Assert.True(DrawOrder.SiblingIndex(trap) < DrawOrder.SiblingIndex(clock), "The trap draws over its clock.");

        play.Tap(clock);

        Assert.Equal(0, play.Losses);
        // The stored 21 plus two scoring taps, one on the opening clock and one on its successor:
        // 21, 22, 23.
        Assert.Equal(23, play.Record.score);
        Assert.True(clock.RequireComponent<ClockWise>().isClicked);
    }

    /// <summary>
    /// A tapped clock grows to ten times its size as it fades: drawn beneath every circle still in
    /// play, it washes out neither a pair's partner still to tap nor a trap, through to its removal;
    /// a new pair's trap still lies beneath its own clock.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(25)]
    [InlineData(35)]
    public void ATappedClockFadesBeneathEveryCircleStillInPlay(int stage)
    {
        using var play = new PlayHarness(seed: 4, stored: StoredRecord.Json(stage: stage, fillSpeed: 9f));
        play.StartRun();
        play.Step();
        play.TapCentre(play.LiveClocks()[0]);
        // The first tap has brought on the next circles. Tapping one of them leaves two tapped
        // clocks fading at once, with others still in play.
        var tapped = play.LiveClocks()[0];
        play.TapCentre(tapped);
        Assert.NotEmpty(play.LiveClocks());
        if (play.Traps().Count > 0)
        {
            var newest = play.Traps()[^1];
            // The trap's clock must sit exactly one place above it; Single fails if no live clock
            // does.
            var itsClock = play.LiveClocks().Single(c => DrawOrder.SiblingIndex(c) == DrawOrder.SiblingIndex(newest) + 1);
            Assert.True(itsClock.Transform.Position == play.Screen.currentPoint.Position, "The trap is not beneath its own clock.");
        }

        // The order is checked before the step, so frame 0 is the state right after the tap, and
        // circles added or removed during the fade are covered too.
        for (var frame = 0; !tapped.IsDestroyed; frame++)
        {
            // Min throws on an empty sequence, so at least one circle must stay in play until the
            // tapped one is gone.
            var lowestInPlay = play.LiveClocks().Concat(play.Traps()).Min(DrawOrder.SiblingIndex);
            var fading = play.Scene.FindGameObjectsWithTag(CircleTemplates.Tag).Where(c => c.GetComponent<ClockWise>() is { isClicked: true });
            Assert.All(fading, c => Assert.True(DrawOrder.SiblingIndex(c) < lowestInPlay, $"A tapped clock draws over a circle in play at frame {frame}."));
            // Bounds the loop: a clock that is never removed fails the test instead of hanging it.
            // The extra 1 allows for frame rounding.
            Assert.True(frame <= ClockWise.RemoveAfter / PlayHarness.Frame + 1, "The tapped clock was never removed.");
            play.Step();
        }
    }
}
