namespace Tock.Tests.Desktop;

/// <summary>
/// Finds the clocks on the play field of a screenshot as a player's eye would: each solid blob of
/// colour on the white field (the red fill, its grey track and the hand all count) is one clock, and
/// its box's middle is where to tap. The band searched leaves out the stage bar and label above the
/// field and the banner below it.
/// </summary>
internal static class FieldClocks
{
    private const int Top = 150;
    private const int Bottom = 870;

    // The grey of an empty track counts, so a clock is found whole whatever its fill. A clock is about
    // 90 pixels across in the opening window; anything far smaller is text or a fading ghost.
    private const int SmallestClock = 2500;

    // A tapped clock grows as it fades; while it fades it joins whatever it overlaps into one large
    // blob whose middle is no clock's. Such a blob is left out until the fade is over. A clock and a
    // trap beside it (two circles) still count.
    private const int LargestClockSide = 200;

    public static IReadOnlyList<(int X, int Y)> Find(PngImage image)
    {
        var seen = new bool[image.Width * image.Height];
        var found = new List<(int X, int Y)>();
        var bottom = Math.Min(Bottom, image.Height);
        for (var y = Top; y < bottom; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (seen[(y * image.Width) + x] || !IsInk(image[x, y]))
                {
                    continue;
                }

                var (count, left, top, right, lowest) = Flood(image, seen, x, y, bottom);
                if (count >= SmallestClock && right - left < LargestClockSide && lowest - top < LargestClockSide)
                {
                    found.Add(((left + right) / 2, (top + lowest) / 2));
                }
            }
        }

        return found;
    }

    private static bool IsInk(Rgb p) => p.R < 235 || p.G < 235 || p.B < 235;

    private static (int Count, int Left, int Top, int Right, int Bottom) Flood(PngImage image, bool[] seen, int startX, int startY, int bottom)
    {
        var stack = new Stack<(int X, int Y)>();
        stack.Push((startX, startY));
        seen[(startY * image.Width) + startX] = true;
        var (count, left, top, right, lowest) = (0, startX, startY, startX, startY);
        while (stack.TryPop(out var p))
        {
            count++;
            (left, right) = (Math.Min(left, p.X), Math.Max(right, p.X));
            (top, lowest) = (Math.Min(top, p.Y), Math.Max(lowest, p.Y));
            foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1)])
            {
                var (x, y) = (p.X + dx, p.Y + dy);
                if (x < 0 || x >= image.Width || y < Top || y >= bottom || seen[(y * image.Width) + x] || !IsInk(image[x, y]))
                {
                    continue;
                }

                seen[(y * image.Width) + x] = true;
                stack.Push((x, y));
            }
        }

        return (count, left, top, right, lowest);
    }
}
