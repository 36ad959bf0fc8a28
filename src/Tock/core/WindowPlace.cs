namespace Tock.Core;

/// <summary>
/// A window's position and size, in the desktop's window points, of its drawing area: the frame a
/// window manager draws around it lies outside.
/// </summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// The frame around it when it was kept, so the next launch can keep the title bar on the screen
    /// before the window is shown; null when not known (a file from before frames were kept).
    /// </summary>
    public WindowFrame? Frame { get; init; }
}
