using System.Diagnostics;

namespace Tock.Desktop.Host;

/// <summary>
/// When the window draws and how long its loop sleeps. A frame in which something moved (or may move
/// next: a press just landed) is drawn and the next comes at the display's pace. A still screen waits
/// on events: it is drawn for a press, key, resize, expose or pointer move, for a change that comes
/// by itself (the loop wakes for it: a routine's wait ends, the caret blinks), and otherwise every
/// <see cref="StillRedrawSeconds"/>. Times are <see cref="Stopwatch"/> ticks.
/// </summary>
internal sealed class FramePacing(long framePeriodTicks)
{
    /// <summary>A still screen (the settled title or lose menu), or one nobody looks at, is redrawn this often only.</summary>
    public const double StillRedrawSeconds = 0.5;

    // Even on a still screen the game's time keeps pace with the clock, in steps no longer than a long frame.
    private const int StillWakeMilliseconds = 100;
    private const int MinimizedWakeMilliseconds = 250;

    private bool drawn;
    private bool moving = true;
    private long lastDraw;
    private long nextFrameDue;
    private long changeDue = long.MaxValue;

    /// <summary>
    /// Takes what this frame did and says whether to draw it. <paramref name="moved"/>: something moved
    /// or may move at the next frame, which then comes at the display's pace; <paramref name="changed"/>:
    /// the look changed (the pointer moved, the caret blinked) but nothing follows from it;
    /// <paramref name="secondsUntilChange"/>: real seconds until the still screen changes by itself,
    /// infinity for never.
    /// </summary>
    public bool Draws(long now, bool moved, bool changed, double secondsUntilChange)
    {
        moving = moved;

        // A change due within the still period is drawn when it comes, with no still redraw a moment before it.
        var changeComing = secondsUntilChange <= StillRedrawSeconds;
        changeDue = changeComing ? now + (long)(Math.Max(0d, secondsUntilChange) * Stopwatch.Frequency) : long.MaxValue;
        var stillRedraw = !changeComing && Seconds(now - lastDraw) >= StillRedrawSeconds;
        if (drawn && !moved && !changed && !stillRedraw)
        {
            return false;
        }

        drawn = true;
        lastDraw = now;
        nextFrameDue = now + framePeriodTicks;
        return true;
    }

    /// <summary>How long the loop may sleep before its next turn; any event ends the wait early.</summary>
    public int WaitMilliseconds(long now, bool minimized, bool focused)
    {
        if (minimized)
        {
            return MinimizedWakeMilliseconds;
        }

        if (moving)
        {
            return Milliseconds(nextFrameDue - now);
        }

        var longest = focused ? StillWakeMilliseconds : (int)(StillRedrawSeconds * 1000);
        if (changeDue != long.MaxValue)
        {
            return Math.Min(longest, Milliseconds(changeDue - now));
        }

        var untilRedraw = (int)Math.Ceiling((StillRedrawSeconds - Seconds(now - lastDraw)) * 1000.0);
        return Math.Clamp(untilRedraw, 0, longest);
    }

    private static int Milliseconds(long ticks) => Math.Max(0, (int)Math.Ceiling(Seconds(ticks) * 1000.0));

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
}
