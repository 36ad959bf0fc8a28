namespace Tock.Session.Replay;

/// <summary>
/// <see cref="Count"/> frames of a run with one delta: the events before the first of them (a range
/// of the log's events), and the digest taken after the last, if one was.
/// </summary>
public readonly record struct RunFrame(float Delta, long Count, int FirstEvent, int EventCount, ulong? Digest);
