namespace Tock.Core;

/// <summary>A window's position and size, in the desktop's window points.</summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height);
