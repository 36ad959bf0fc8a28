using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Audio;
using Tock.Platform.UI;

namespace Tock.Tests.Gameplay;

public sealed class CircleTests : FreshProcess
{
    private static readonly string AtStage21 = StoredRecord.Json(stage: 21, fillSpeed: 2f);

    [Fact]
    public void A_circle_left_alone_loses_exactly_once_in_the_frame_that_sees_it_full()
    {
        using var play = new PlayHarness();
        play.DetachLoseMenu();
        var circle = play.StartRun();
        var image = circle.RequireComponent<Image>();
        var frames = 0;
        while (image.FillAmount != 1f)
        {
            play.Step();
            frames++;
        }

        Assert.Equal(0, play.Losses);
        Assert.Equal(6f * 64f, frames, 1f);
        play.Step();
        Assert.Equal(1, play.Losses);
        play.Step(200);
        Assert.Equal(1, play.Losses);
        Assert.True(circle.RequireComponent<ClockWise>() is { isLosing: true, oneLose: true, isClicked: false });
    }

    [Fact]
    public void A_tap_in_the_frame_a_circle_filled_scores_in_full_and_still_loses()
    {
        using var play = new PlayHarness();
        play.DetachLoseMenu();
        var circle = play.StartRun();
        var image = circle.RequireComponent<Image>();
        while (image.FillAmount != 1f)
        {
            play.Step();
        }

        play.Tap(circle);

        Assert.Equal(1, play.Record.score);
        Assert.Equal(1, play.NextPlays);
        Assert.Single(play.LiveClocks());
        Assert.Equal(1, play.Losses);
    }

    [Fact]
    public void A_second_tap_or_a_tap_after_losing_does_nothing()
    {
        using var play = new PlayHarness();
        var tapped = play.StartRun();
        play.Step();
        var source = play.Screen.GameObject.RequireComponent<AudioSource>();
        play.Tap(tapped);
        var lost = play.LiveClocks().Single();
        lost.RequireComponent<ClockWise>().isLosing = true;
        var before = (play.Record.score, source.PlayCount, play.NextPlays, Circles: play.Scene.FindGameObjectsWithTag("clock").Length);

        tapped.RequireComponent<ClockWise>().ClickButton();
        lost.RequireComponent<ClockWise>().ClickButton();
        play.Step();

        Assert.Equal(before, (play.Record.score, source.PlayCount, play.NextPlays, play.Scene.FindGameObjectsWithTag("clock").Length));
    }

    [Fact]
    public void A_tapped_circle_freezes_its_fill_grows_fades_and_is_removed_after_six_tenths_of_a_second()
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
        Assert.Equal(frozen, image.FillAmount);
        Assert.Equal(new Vector3(10f), circle.Transform.LocalScale);
        Assert.Equal(0f, image.Alpha);
        Assert.False(circle.IsDestroyed);
        play.StepSeconds(0.1f);
        Assert.True(circle.IsDestroyed);
    }

    [Fact]
    public void A_circle_keeps_the_fill_time_it_started_with()
    {
        using var play = new PlayHarness();
        play.DetachLoseMenu();
        var circle = play.StartRun();
        play.Step();
        play.Record.fillSpeed = 1f;

        play.StepSeconds(3f);

        Assert.InRange(circle.RequireComponent<Image>().FillAmount, 0.7f, 0.8f);
    }

    [Fact]
    public void Every_press_on_a_trap_loses_again_and_the_trap_goes_on_filling()
    {
        using var play = new PlayHarness(stored: AtStage21);
        play.DetachLoseMenu();
        play.StartRun();
        play.Step();
        play.Tap(play.LiveClocks()[0]);
        var trap = play.Traps().Single();
        var image = trap.RequireComponent<Image>();

        for (var press = 0; press < 3; press++)
        {
            play.Tap(trap);
        }

        Assert.Equal(3, play.Losses);
        Assert.False(trap.IsDestroyed);
        Assert.InRange(image.FillAmount, 0.01f, 0.99f);
    }

    [Fact]
    public void A_trap_left_alone_removes_itself_when_full_and_fires_nothing()
    {
        using var play = new PlayHarness(stored: AtStage21);
        play.DetachLoseMenu();
        play.StartRun();
        play.Step();
        play.Tap(play.LiveClocks()[0]);
        var trap = play.Traps().Single();
        var clock = play.LiveClocks().Single();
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
    public void A_trap_on_its_clock_lies_beneath_it_so_a_press_on_the_clock_scores(int seed)
    {
        using var play = new PlayHarness(seed, AtStage21);
        play.StartRun();
        play.Step();
        play.Tap(play.LiveClocks()[0]);
        var clock = play.LiveClocks().Single();
        var trap = play.Traps().Single();
        Assert.Equal(clock.Transform.Position, trap.Transform.Position);

        play.Tap(clock);

        Assert.Equal(0, play.Losses);
        Assert.Equal(23, play.Record.score);
        Assert.True(clock.RequireComponent<ClockWise>().isClicked);
        Assert.True(DrawOrder.SiblingIndex(trap) < DrawOrder.SiblingIndex(clock), "The trap draws over its clock.");
    }
}
