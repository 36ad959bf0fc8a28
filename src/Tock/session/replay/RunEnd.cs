namespace Tock.Session.Replay;

/// <summary>How a run ended: its frames, the record as stored at the end, the good taps, and the final digest.</summary>
public sealed record RunEnd(long Frames, string Record, int Taps, ulong Digest);
