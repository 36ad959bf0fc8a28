namespace Tock.Session.Replay;

/// <summary>
/// The frame records of a log as its reader and its measure both take them: each frame's delta
/// from the one before it, and runs of equal frames, each checked as it comes.
/// </summary>
internal struct RunLogDeltas
{
    private int units;

    public float Delta { get; private set; }

    /// <summary>Whether the tag is that of one frame, its delta then read into <see cref="Delta"/>.</summary>
    public bool TryRead(byte tag, ref RunLogCursor cursor, int at)
    {
        switch (tag)
        {
            case RunLogFormat.FrameInUnits:
                units = (int)Math.Clamp(units + cursor.VarInt(), int.MinValue, int.MaxValue);
                Delta = units / RunLogFormat.DeltaUnitsPerSecond;
                break;
            case RunLogFormat.FrameRaw:
                Delta = cursor.Float();
                break;
            case > RunLogFormat.SmallStep - RunLogFormat.SmallStepReach:
                units += tag - RunLogFormat.SmallStep;
                Delta = units / RunLogFormat.DeltaUnitsPerSecond;
                break;
            default:
                return false;
        }

        if (!float.IsFinite(Delta) || Delta < 0f)
        {
            throw new RunLogException($"Damaged at byte {at}: a frame of {Delta} s");
        }

        return true;
    }

    /// <summary>How many more frames like the last a SameFrames record counts.</summary>
    public static long Repeats(ref RunLogCursor cursor, int at, bool afterAFrame)
    {
        var count = cursor.VarUInt();
        if (!afterAFrame || count == 0 || count > int.MaxValue)
        {
            throw new RunLogException($"Damaged at byte {at}: a run of {count} frames where none can be");
        }

        return (long)count;
    }

    public static void CheckLength(long frames, int at)
    {
        if (frames > RunLogFormat.MaxFrames)
        {
            throw new RunLogException($"Damaged at byte {at}: more than {RunLogFormat.MaxFrames:N0} frames, longer than any run");
        }
    }
}
