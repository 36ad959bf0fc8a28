using System.Runtime.InteropServices;

namespace Tock.Tests.Desktop;

/// <summary>
/// Instant clicks sent straight through the X server's XTest extension, the way xdotool sends them,
/// but from this process and with nothing between them: xdotool waits about 100 ms after each
/// pointer move, far longer than a frame.
/// </summary>
internal static partial class XTestClicks
{
    private const uint LeftButton = 1;

    /// <summary>
    /// Moves to each point of the screen and clicks there, all flushed to the server at once; the
    /// server itself waits <paramref name="apart"/> before each move after the first, so the clicks
    /// land that far apart whatever the connection does.
    /// </summary>
    public static void ClickAll(string display, IReadOnlyList<(int X, int Y)> screenPoints, TimeSpan apart = default) => On(display, connection =>
    {
        for (var i = 0; i < screenPoints.Count; i++)
        {
            var (x, y) = screenPoints[i];
            XTestFakeMotionEvent(connection, -1, x, y, i == 0 ? 0 : (ulong)apart.TotalMilliseconds);
            XTestFakeButtonEvent(connection, LeftButton, 1, 0);
            XTestFakeButtonEvent(connection, LeftButton, 0, 0);
        }

        XFlush(connection);
    });

    /// <summary>
    /// Moves through each point of the screen in turn, the server waiting <paramref name="step"/>
    /// before each move after the first, as a hand carries the pointer, then presses the left button
    /// and lets it go <paramref name="held"/> later; returns once the server has done it all.
    /// </summary>
    public static void MoveAlongAndClick(string display, IReadOnlyList<(int X, int Y)> screenPath, TimeSpan step, TimeSpan held) => On(display, connection =>
    {
        for (var i = 0; i < screenPath.Count; i++)
        {
            var (x, y) = screenPath[i];
            XTestFakeMotionEvent(connection, -1, x, y, i == 0 ? 0 : (ulong)step.TotalMilliseconds);
        }

        XTestFakeButtonEvent(connection, LeftButton, 1, (ulong)step.TotalMilliseconds);
        XTestFakeButtonEvent(connection, LeftButton, 0, (ulong)held.TotalMilliseconds);
        XSync(connection, 0);
    });

    private static void On(string display, Action<nint> send)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0)
        {
            throw new InvalidOperationException($"Cannot open the X display {display} for XTest.");
        }

        try
        {
            send(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
