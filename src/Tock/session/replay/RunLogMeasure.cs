namespace Tock.Session.Replay;

/// <summary>
/// What a run log would cost to replay, read off its bytes before any of it is parsed: its frame
/// time (the sum of its frames' deltas, paused frames too, so never less than the game time its
/// replay reaches, and never more than the wall time an honest run took), its frames, its events
/// and its size. <see cref="Stopped"/> says the walk stopped once a limit was passed, so the counts
/// are those up to there.
/// </summary>
public readonly record struct RunLogMeasure(int Format, double FrameSeconds, long Frames, long Events, int Bytes, bool Stopped)
{
    /// <summary>Whether the frames add up to more than the wall time the run can have been played in.</summary>
    public bool Outlasts(TimeSpan window) => FrameSeconds > window.TotalSeconds;

    /// <summary>
    /// Walks the log's records without keeping any, stopping once its frame time passes
    /// <paramref name="frameSecondsLimit"/> or its events <paramref name="eventsLimit"/>. What cannot
    /// be walked (not a log of this format, damaged, cut short) is refused as the reader refuses it.
    /// </summary>
    public static RunLogMeasure Of(ReadOnlySpan<byte> bytes, double frameSecondsLimit = double.PositiveInfinity, double eventsLimit = double.PositiveInfinity)
    {
        var cursor = RunLogReader.Opened(bytes);
        cursor.VarUInt();
        cursor.SkipText();
        cursor.VarInt();
        var flags = cursor.Byte();
        cursor.Skip(sizeof(float));
        if ((flags & 1) != 0)
        {
            cursor.SkipText();
        }

        if ((flags & 128) != 0)
        {
            cursor.SkipText();
        }

        var seconds = 0d;
        var frames = 0L;
        var events = 0L;
        var deltas = default(RunLogDeltas);
        while (!cursor.AtEnd)
        {
            var at = cursor.Position;
            var tag = cursor.Byte();
            if (deltas.TryRead(tag, ref cursor, at))
            {
                seconds += deltas.Delta;
                RunLogDeltas.CheckLength(++frames, at);
            }
            else if (tag == RunLogFormat.SameFrames)
            {
                var count = RunLogDeltas.Repeats(ref cursor, at, frames > 0);
                seconds += (double)deltas.Delta * count;
                frames += count;
                RunLogDeltas.CheckLength(frames, at);
            }
            else if (SkipEvent(tag, ref cursor, at))
            {
                events++;
            }

            if (seconds > frameSecondsLimit || events > eventsLimit)
            {
                return new RunLogMeasure(RunLogFormat.Version, seconds, frames, events, bytes.Length, Stopped: true);
            }
        }

        return new RunLogMeasure(RunLogFormat.Version, seconds, frames, events, bytes.Length, Stopped: false);
    }

    // Steps over the record's fields: true for what enters the scene, false for a digest or the end.
    private static bool SkipEvent(byte tag, ref RunLogCursor cursor, int at)
    {
        switch (tag)
        {
            case RunLogFormat.Press:
                cursor.Skip(2 * sizeof(float));
                return true;
            case RunLogFormat.PressControl:
                cursor.SkipText();
                return true;
            case RunLogFormat.Pointer:
                cursor.Skip((2 * sizeof(float)) + 1);
                return true;
            case RunLogFormat.Captured or RunLogFormat.Focus or RunLogFormat.AppPause or RunLogFormat.Muted or RunLogFormat.Fullscreen:
                cursor.Skip(1);
                return true;
            case RunLogFormat.Quit or RunLogFormat.TogglePause or RunLogFormat.LeftUnattended:
                return true;
            case RunLogFormat.Advert:
                cursor.Skip(2);
                cursor.SkipText();
                cursor.Skip(sizeof(double));
                return true;
            case RunLogFormat.Digest:
                cursor.Skip(sizeof(ulong));
                return false;
            case RunLogFormat.End:
                cursor.VarUInt();
                cursor.SkipText();
                cursor.VarUInt();
                cursor.Skip(sizeof(ulong));
                return false;
            default:
                throw new RunLogException($"Damaged at byte {at}: unknown record 0x{tag:x2}");
        }
    }
}
