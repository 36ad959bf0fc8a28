using System.Diagnostics;
using Tock.Desktop.Host;
using Tock.Desktop.Overlays;

namespace Tock.Tests.Desktop;

/// <summary>
/// The window loop's pacing, on a clock the test moves: a moving screen goes at the display's pace,
/// a still one sleeps until an event, a change it knows of, or the still redraw.
/// </summary>
public sealed class FramePacingTests
{
    private const double Never = double.PositiveInfinity;
    private static readonly long FramePeriod = Stopwatch.Frequency / 60;
    private static readonly long Start = 1000 * Stopwatch.Frequency;

    [Theory]
    [InlineData(true, true, false, 0.0, Never, 17)]     // moving: the next frame at the display's pace
    [InlineData(false, true, false, 0.0, Never, 100)]   // still, looked at: wakes to keep the game's time going
    [InlineData(false, true, false, 0.45, Never, 50)]   // still: no later than the still redraw
    [InlineData(false, false, false, 0.0, Never, 500)]  // still, nobody looking: the still redraw only
    [InlineData(false, false, false, 0.2, Never, 300)]
    [InlineData(false, true, true, 0.0, Never, 250)]    // minimised
    [InlineData(false, true, false, 0.0, 0.03, 30)]     // a routine's wait ends, or the caret blinks, in 30 ms
    [InlineData(false, false, false, 0.1, 0.25, 150)]   // nobody looking, a change coming before the still redraw
    public void TheLoopSleepsUntilItsNextFrameOrWhatAStillScreenWaitsFor(bool moved, bool focused, bool minimized, double later, double untilChange, int expected)
    {
        var pacing = new FramePacing(FramePeriod);
        Assert.True(pacing.Draws(Start, moved, changed: false, untilChange));

        Assert.Equal(expected, pacing.WaitMilliseconds(Start + Ticks(later), minimized, focused));
    }

    [Fact]
    public void AStillScreenIsDrawnAgainOnlyForAChangeOrTheStillRedraw()
    {
        var pacing = new FramePacing(FramePeriod);
        Assert.True(pacing.Draws(Start, moved: false, changed: false, Never));
        Assert.False(pacing.Draws(Start + Ticks(0.1), moved: false, changed: false, Never));
        Assert.True(pacing.Draws(Start + Ticks(0.2), moved: false, changed: true, Never));
        Assert.False(pacing.Draws(Start + Ticks(0.69), moved: false, changed: false, Never));
        Assert.True(pacing.Draws(Start + Ticks(0.7), moved: false, changed: false, Never));
        Assert.True(pacing.Draws(Start + Ticks(0.71), moved: true, changed: false, Never));
    }

    [Fact]
    public void AChangeComingAfterAnOverdueStillRedrawTakesItsPlaceWithoutSpinning()
    {
        var pacing = new FramePacing(FramePeriod);
        Assert.True(pacing.Draws(Start, moved: false, changed: false, Never));

        // 0.6 s on, the still redraw is past due, but the caret blinks in 0.1 s: that draw stands for it.
        Assert.False(pacing.Draws(Start + Ticks(0.6), moved: false, changed: false, 0.1));
        Assert.Equal(100, pacing.WaitMilliseconds(Start + Ticks(0.6), minimized: false, focused: false));
        Assert.True(pacing.Draws(Start + Ticks(0.7), moved: false, changed: true, 0.5));
    }

    public static TheoryData<string, int, int> StillScreens => new()
    {
        // screen, fewest and most draws in 10 s
        { "title", 19, 21 },
        { "caret blinking, its clock a little slow", 19, 21 },
        { "caret blinking, its clock a little fast", 19, 21 },
    };

    [Theory]
    [MemberData(nameof(StillScreens))]
    public void AStillScreenIsDrawnTwiceASecondWhateverWakesIt(string screen, int fewest, int most)
    {
        // The overlays' clock sums the frames' deltas, which drift from the wall clock.
        var drift = screen.EndsWith("slow", StringComparison.Ordinal) ? 0.99 : 1.01;
        var blinks = screen.StartsWith("caret", StringComparison.Ordinal);
        var pacing = new FramePacing(FramePeriod);
        var now = Start;
        var clock = 0.0;
        var caretDrawn = false;
        var draws = 0;
        while (now < Start + Ticks(10))
        {
            var changed = blinks && GameServicesOverlay.CaretShown(clock) != caretDrawn;
            var untilChange = blinks ? GameServicesOverlay.CaretBlinkSeconds - (clock % GameServicesOverlay.CaretBlinkSeconds) : Never;
            if (pacing.Draws(now, moved: false, changed, untilChange))
            {
                draws++;
                caretDrawn = GameServicesOverlay.CaretShown(clock);
            }

            // A wait of 0 ms returns at once; the loop's turn itself takes a moment.
            var slept = Math.Max(0.0005, pacing.WaitMilliseconds(now, minimized: false, focused: true) / 1000.0);
            now += Ticks(slept);
            clock += slept * drift;
        }

        Assert.InRange(draws, fewest, most);
    }

    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);
}
