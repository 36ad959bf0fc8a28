namespace Tock.Session;

/// <summary>The player's choices that only the window can carry out, read by it each frame: the sound device silenced, the window full screen.</summary>
public readonly record struct HostSettings(bool Muted, bool Fullscreen);
