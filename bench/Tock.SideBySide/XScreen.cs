using System.Runtime.InteropServices;

namespace Tock.SideBySide;

/// <summary>
/// One connection to the X server for the harness: presses sent through XTest, and the screen read
/// back with XGetImage (32-bit pixels, 0xRRGGBB), with nothing between the two but the server.
/// </summary>
internal sealed unsafe partial class XScreen : IDisposable
{
    private const uint LeftButton = 1;
    private const int ZPixmap = 2;

    // Where XImage keeps its fields on 64-bit Linux (Xlib.h): data, bytes_per_line, and the
    // destroy_image function XDestroyImage expands to.
    private const int DataOffset = 16;
    private const int BytesPerLineOffset = 44;
    private const int DestroyOffset = 96;

    private readonly nint display;
    private readonly nint root;

    private XScreen(nint display)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
    }

    public static XScreen Open(string name)
    {
        var display = XOpenDisplay(name);
        return display == 0 ? throw new InvalidOperationException($"Cannot open the X display {name}.") : new XScreen(display);
    }

    /// <summary>Where a window's top-left pixel stands on the screen.</summary>
    public (int X, int Y) Origin(ulong window)
    {
        XTranslateCoordinates(display, (nint)window, root, 0, 0, out var x, out var y, out _);
        return (x, y);
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, 0);
    }

    /// <summary>Presses and lets go of the left button where the pointer is, as an instant click, sent at once.</summary>
    public void Click()
    {
        XTestFakeButtonEvent(display, LeftButton, 1, 0);
        XTestFakeButtonEvent(display, LeftButton, 0, 0);
        XFlush(display);
    }

    /// <summary>The screen's pixels in that rectangle, row by row, into <paramref name="into"/> (width times height).</summary>
    public void Read(int x, int y, int width, int height, uint[] into)
    {
        var image = XGetImage(display, root, x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == 0)
        {
            throw new InvalidOperationException($"XGetImage failed for {width}x{height} at {x},{y}.");
        }

        var data = *(byte**)(image + DataOffset);
        var stride = *(int*)(image + BytesPerLineOffset);
        for (var row = 0; row < height; row++)
        {
            new ReadOnlySpan<uint>(data + (row * stride), width).CopyTo(into.AsSpan(row * width, width));
        }

        var destroy = *(delegate* unmanaged[Cdecl]<nint, int>*)(image + DestroyOffset);
        destroy(image);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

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
