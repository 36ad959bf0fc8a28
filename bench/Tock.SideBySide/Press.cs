using System.Diagnostics;

namespace Tock.SideBySide;

/// <summary>
/// A press sent through XTest and the first frame that shows it: the pointer is put there first and
/// left to settle (a hover may redraw), a small patch of the screen is read, the click is sent, and the
/// patch is read again with XGetImage as fast as the server answers until a pixel of it differs.
/// </summary>
internal static class Press
{
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(2);

    /// <summary>Milliseconds from the click to the changed patch, with the polls' mean spacing in milliseconds.</summary>
    public static (double Milliseconds, double PollMilliseconds, long ClickedAt) ToChangedPixel(XScreen screen, (int X, int Y) origin, (int X, int Y) at, Patch patch)
    {
        screen.MoveTo(origin.X + at.X, origin.Y + at.Y);
        Thread.Sleep(Settle);
        var before = new uint[patch.Width * patch.Height];
        var now = new uint[before.Length];
        var (x, y) = (origin.X + patch.X, origin.Y + patch.Y);
        screen.Read(x, y, patch.Width, patch.Height, before);
        var clickedAt = Stopwatch.GetTimestamp();
        screen.Click();
        var polls = 0;
        while (true)
        {
            screen.Read(x, y, patch.Width, patch.Height, now);
            polls++;
            var seenAt = Stopwatch.GetTimestamp();
            if (!now.AsSpan().SequenceEqual(before))
            {
                var milliseconds = Stopwatch.GetElapsedTime(clickedAt, seenAt).TotalMilliseconds;
                return (milliseconds, milliseconds / polls, clickedAt);
            }

            if (Stopwatch.GetElapsedTime(clickedAt, seenAt) > GiveUp)
            {
                throw new InvalidOperationException($"Nothing changed in {patch} within {GiveUp.TotalSeconds} s of the click.");
            }
        }
    }
}
