using System.Diagnostics;
using Tock.Desktop.Host;
using Tock.Desktop.Overlays;

namespace Tock.Tests.Desktop;

/// <summary>
/// The window loop's pacing, on a clock the test moves: a moving screen goes at the display's pace,
/// a still one sleeps until an event or a change it knows of, and is drawn only for a change.
/// </summary>
public sealed class FramePacingTests
{
    private const double Never = double.PositiveInfinity;
    private const int Forever = FramePacing.Forever;
    private static readonly long FramePeriod = Stopwatch.Frequency / 60;
    private static readonly long Start = 1000 * Stopwatch.Frequency;

    [Theory]
    [InlineData(true, false, 0.0, Never, 17)]        // moving: the next frame at the display's pace
    [InlineData(true, false, 0.02, Never, 0)]        // a frame overdue: no wait at all
    [InlineData(false, false, 0.0, Never, Forever)]  // still, nothing due: until an event
    [InlineData(false, false, 30.0, Never, Forever)]
    [InlineData(false, true, 0.0, Never, Forever)]   // minimised: until it is restored
    [InlineData(false, true, 0.0, 0.03, Forever)]
    [InlineData(false, false, 0.0, 0.03, 30)]        // a routine's wait ends, or the caret blinks, in 30 ms
    [InlineData(false, false, 0.1, 0.25, 150)]
    [InlineData(false, false, 0.0, 90.0, 90000)]     // a change far off is waited for in one sleep
    [InlineData(false, false, 0.3, 0.25, 0)]         // a change overdue: no wait at all
    public void TheLoopSleepsUntilItsNextFrameOrWhatAStillScreenWaitsFor(bool moved, bool minimized, double later, double untilChange, int expected)
    {
        var pacing = new FramePacing(FramePeriod);
        Assert.True(pacing.Draws(Start, moved, changed: false, untilChange));

        Assert.Equal(expected, pacing.WaitMilliseconds(Start + Ticks(later), minimized));
    }

    [Fact]
    public void AStillScreenIsDrawnOnceAndAgainOnlyForAChange()
    {
        var pacing = new FramePacing(FramePeriod);
        Assert.True(pacing.Draws(Start, moved: false, changed: false, Never));
        Assert.False(pacing.Draws(Start + Ticks(0.1), moved: false, changed: false, Never));
        Assert.False(pacing.Draws(Start + Ticks(0.7), moved: false, changed: false, Never));
        Assert.False(pacing.Draws(Start + Ticks(60), moved: false, changed: false, 0.2));
        Assert.True(pacing.Draws(Start + Ticks(60.2), moved: false, changed: true, Never));
        Assert.False(pacing.Draws(Start + Ticks(61), moved: false, changed: false, Never));
        Assert.True(pacing.Draws(Start + Ticks(61.5), moved: true, changed: false, Never));
        Assert.False(pacing.Draws(Start + Ticks(61.6), moved: false, changed: false, Never));
    }

    public static TheoryData<string, int, int> StillScreens => new()
    {
        // screen, draws and most loop turns in 10 s
        { "title", 1, 1 },
        { "caret blinking, its clock a little slow", 20, 41 },
        { "caret blinking, its clock a little fast", 21, 21 },
    };

    [Theory]
    [MemberData(nameof(StillScreens))]
    public void AStillScreenIsDrawnForEachChangeAndTheLoopWakesForNothingElse(string screen, int draws, int mostTurns)
    {
        // The overlays' clock sums the frames' deltas, which drift from the wall clock: a wake a little
        // early finds the caret not yet blinked and sleeps the rest; a wake never comes late.
        var drift = screen.EndsWith("slow", StringComparison.Ordinal) ? 0.99 : 1.01;
        var blinks = screen.StartsWith("caret", StringComparison.Ordinal);
        var pacing = new FramePacing(FramePeriod);
        var now = Start;
        var clock = 0.0;
        var caretDrawn = false;
        var drawn = 0;
        var turns = 0;
        while (now < Start + Ticks(10))
        {
            turns++;
            var changed = blinks && GameServicesOverlay.CaretShown(clock) != caretDrawn;
            var untilChange = blinks ? GameServicesOverlay.CaretBlinkSeconds - (clock % GameServicesOverlay.CaretBlinkSeconds) : Never;
            if (pacing.Draws(now, moved: false, changed, untilChange))
            {
                drawn++;
                caretDrawn = GameServicesOverlay.CaretShown(clock);
            }

            var wait = pacing.WaitMilliseconds(now, minimized: false);
            if (wait == Forever)
            {
                break;
            }

            // A wait of 0 ms returns at once; the loop's turn itself takes a moment.
            var slept = Math.Max(0.0005, wait / 1000.0);
            now += Ticks(slept);
            clock += slept * drift;
        }

        Assert.Equal(draws, drawn);
        Assert.InRange(turns, draws, mostTurns);
    }

    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);
}
