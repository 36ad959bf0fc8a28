namespace Tock.Core;

/// <summary>How far a window manager's frame (the title bar on top) reaches out from each side of a window, in window points.</summary>
public sealed record WindowFrame(int Left, int Top, int Right, int Bottom);
