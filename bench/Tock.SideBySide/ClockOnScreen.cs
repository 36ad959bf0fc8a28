namespace Tock.SideBySide;

/// <summary>
/// Finds a clock in the game's window as a player's eye does: a solid blob of colour on the white play
/// field (its fill, its grey track and its hand together) about a clock's size, between the stage bar
/// above the field and the banner below it.
/// </summary>
internal static class ClockOnScreen
{
    private const int Width = 540;
    private const int Height = 960;
    private const int FieldTop = 150;
    private const int FieldBottom = 870;
    private const int SmallestArea = 2500;
    private const int LargestSide = 200;

    /// <summary>A clock's box in window pixels, or null if none shows.</summary>
    public static (int Left, int Top, int Right, int Bottom)? Find(XScreen screen, (int X, int Y) origin)
    {
        var pixels = new uint[Width * Height];
        screen.Read(origin.X, origin.Y, Width, Height, pixels);
        var seen = new bool[pixels.Length];
        var stack = new Stack<int>();
        for (var start = FieldTop * Width; start < FieldBottom * Width; start++)
        {
            if (seen[start] || !IsInk(pixels[start]))
            {
                continue;
            }

            var (area, left, top, right, bottom) = (0, Width, Height, 0, 0);
            seen[start] = true;
            stack.Push(start);
            while (stack.TryPop(out var at))
            {
                var (x, y) = (at % Width, at / Width);
                (area, left, top, right, bottom) = (area + 1, Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                foreach (var next in (ReadOnlySpan<int>)[at - 1, at + 1, at - Width, at + Width])
                {
                    if (next >= FieldTop * Width && next < FieldBottom * Width && Math.Abs((next % Width) - x) <= 1 && !seen[next] && IsInk(pixels[next]))
                    {
                        seen[next] = true;
                        stack.Push(next);
                    }
                }
            }

            if (area >= SmallestArea && right - left < LargestSide && bottom - top < LargestSide)
            {
                return (left, top, right, bottom);
            }
        }

        return null;
    }

    public static bool IsWhite(uint pixel) => !IsInk(pixel);

    private static bool IsInk(uint pixel) => ((pixel >> 16) & 0xff) < 235 || ((pixel >> 8) & 0xff) < 235 || (pixel & 0xff) < 235;
}
