namespace Tock.Tests.Desktop;

/// <summary>A window's place on the screen and its size, in pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);
