namespace Tock.Session.Replay;

/// <summary>A run log read back whole: where the run started, its frames with what entered each, and how it ended (null when the log stops before the end).</summary>
public sealed class RunLog(RunHeader header, List<RunFrame> frames, List<RunEvent> events, int trailingEvents, RunEnd? end)
{
    public RunHeader Header { get; } = header;

    public IReadOnlyList<RunFrame> Frames { get; } = frames;

    public IReadOnlyList<RunEvent> Events { get; } = events;

    public RunEnd? End { get; } = end;

    /// <summary>Where the events after the last frame start (the quit among them); they run before the end.</summary>
    public int TrailingEvents { get; } = trailingEvents;

    public long FrameCount
    {
        get
        {
            var count = 0L;
            foreach (var frame in Frames)
            {
                count += frame.Count;
            }

            return count;
        }
    }
}
