using System.Text;
using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// A log's bytes edited as a cheat would: a copy made to look like another run while it plays the
/// same, or a run's end or version changed. The header's layout: magic, format, version, seed, a
/// flags byte, the volume's four bytes, then the record (flag 1) and the ticket (flag 128) as texts.
/// </summary>
public static class LogEdits
{
    /// <summary>The same log written differently, as a copy made to look new would be: its format number in a longer form that reads the same.</summary>
    public static byte[] WrittenDifferently(byte[] log)
    {
        var format = RunLogFormat.Magic.Length;
        Assert.True(log[format] < 0x80, "a format number of one byte");
        return [.. log[..format], (byte)(log[format] | 0x80), 0x00, .. log[(format + 1)..]];
    }

    /// <summary>A first launch's empty start record written as absent, or an absent one as empty: the game reads both as a new record.</summary>
    public static byte[] EmptyAndAbsentStartRecordSwapped(byte[] log)
    {
        var flags = FlagsAt(log);
        var record = flags + 5;
        var copy = (byte[])log.Clone();
        copy[flags] ^= 1;
        if ((log[flags] & 1) == 0)
        {
            return [.. copy[..record], 0x00, .. copy[record..]];
        }

        Assert.True(log[record] == 0, "an empty start record");
        return [.. copy[..record], .. copy[(record + 1)..]];
    }

    /// <summary>A setting of the header's flipped (reduced motion).</summary>
    public static byte[] SettingFlipped(byte[] log)
    {
        var copy = (byte[])log.Clone();
        copy[FlagsAt(log)] ^= 2;
        return copy;
    }

    /// <summary>A frame of no time added before the end, the end counting it.</summary>
    public static byte[] ZeroLengthFrameAppended(byte[] log)
    {
        var end = RecordedLogs.EndOf(log);
        var record = Encoding.UTF8.GetBytes(end.Record);
        var endLength = 1 + VarUInt((ulong)end.Frames).Length + VarUInt((ulong)record.Length).Length + record.Length + VarUInt((ulong)end.Taps).Length + 8;
        var at = log.Length - endLength;
        Assert.Equal(RunLogFormat.End, log[at]);
        byte[] frame = [RunLogFormat.FrameRaw, 0, 0, 0, 0];
        var frames = VarUInt((ulong)end.Frames);
        var more = VarUInt((ulong)end.Frames + 1);
        return [.. log[..at], .. frame, RunLogFormat.End, .. more, .. log[(at + 1 + frames.Length)..]];
    }

    /// <summary>The log as another build of the game would have stamped it.</summary>
    // The version is the header's text after the magic and the one-byte format; its last character changed keeps the length.
    public static byte[] StampedAsAnotherVersion(byte[] log)
    {
        var copy = (byte[])log.Clone();
        var length = copy[9];
        Assert.True(length is > 0 and < 0x80, "a version of one length byte");
        var last = 10 + length - 1;
        copy[last] = copy[last] == (byte)'x' ? (byte)'y' : (byte)'x';
        return copy;
    }

    /// <summary>The log with a higher best score written into its end, as a cheat would edit it.</summary>
    public static byte[] WithEndScoreRaised(byte[] log)
    {
        var copy = (byte[])log.Clone();
        var digit = copy.AsSpan().LastIndexOf("\"highScore\":"u8) + "\"highScore\":".Length;
        copy[digit] = copy[digit] == (byte)'9' ? (byte)'8' : (byte)'9';
        Assert.NotEqual(RecordedLogs.BestOf(log), RecordedLogs.BestOf(copy));
        return copy;
    }

    // The flags byte follows the version text (a one-byte length) and the seed's varint.
    private static int FlagsAt(byte[] log)
    {
        var at = 10 + log[9];
        while (log[at] >= 0x80)
        {
            at++;
        }

        return at + 1;
    }

    private static byte[] VarUInt(ulong value)
    {
        var bytes = new List<byte>();
        do
        {
            var b = (byte)(value & 0x7F);
            value >>= 7;
            bytes.Add(value == 0 ? b : (byte)(b | 0x80));
        }
        while (value != 0);
        return [.. bytes];
    }
}
