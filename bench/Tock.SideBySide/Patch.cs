namespace Tock.SideBySide;

/// <summary>A small rectangle of a window, in its pixels, watched for a change.</summary>
internal readonly record struct Patch(int X, int Y, int Width, int Height)
{
    public static Patch Around((int X, int Y) point, int half) => new(point.X - half, point.Y - half, 2 * half, 2 * half);
}
