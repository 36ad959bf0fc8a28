using System.Diagnostics;

namespace Tock.Desktop.Host;

/// <summary>
/// When the window draws and how long its loop sleeps. A frame in which something moved (or may move
/// next: a press just landed) is drawn and the next comes at the display's pace. A still screen is
/// drawn once and then only for a change: a press, key, resize, expose or pointer move, or a change
/// that comes by itself (a routine's wait ends, the caret blinks), for which the loop wakes exactly
/// when it is due; with nothing due it sleeps until the next event. Times are <see cref="Stopwatch"/> ticks.
/// </summary>
internal sealed class FramePacing(long framePeriodTicks)
{
    /// <summary>The wait that ends only with an event, as SDL's wait takes it.</summary>
    public const int Forever = -1;

    private bool drawn;
    private bool moving = true;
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
        changeDue = double.IsFinite(secondsUntilChange)
            ? now + (long)(Math.Max(0d, secondsUntilChange) * Stopwatch.Frequency)
            : long.MaxValue;
        if (drawn && !moved && !changed)
        {
            return false;
        }

        drawn = true;
        nextFrameDue = now + framePeriodTicks;
        return true;
    }

    /// <summary>
    /// How long the loop may sleep before its next turn, <see cref="Forever"/> when only an event can
    /// change what it shows; any event ends the wait early. A minimised window waits for its restore.
    /// </summary>
    public int WaitMilliseconds(long now, bool minimized)
    {
        if (minimized)
        {
            return Forever;
        }

        if (moving)
        {
            return Milliseconds(nextFrameDue - now);
        }

        return changeDue == long.MaxValue ? Forever : Milliseconds(changeDue - now);
    }

    private static int Milliseconds(long ticks) => (int)Math.Min(int.MaxValue, Math.Max(0L, (long)Math.Ceiling(ticks * 1000.0 / Stopwatch.Frequency)));
}
