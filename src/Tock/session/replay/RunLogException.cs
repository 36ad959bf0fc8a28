namespace Tock.Session.Replay;

/// <summary>A run log that cannot be played: damaged, cut short, too large, or not one of ours.</summary>
public sealed class RunLogException(string message) : Exception(message);
