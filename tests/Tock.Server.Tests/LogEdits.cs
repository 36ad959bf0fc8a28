using System.Text;
using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// A log's bytes edited as a cheat would: a copy made to look like another run while it plays the
/// same, or a run's end, rules or build changed. The header's layout: magic, format, rules, build, seed, a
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

    /// <summary>The log as another build of the same rules would have stamped it.</summary>
    // The build is the header's text after the magic, the one-byte format and the one-byte rules; its last character changed keeps the length.
    public static byte[] StampedByAnotherBuild(byte[] log)
    {
        var copy = (byte[])log.Clone();
        var at = RulesAt + 1;
        var length = copy[at];
        Assert.True(length is > 0 and < 0x80, "a build of one length byte");
        var last = at + length;
        copy[last] = copy[last] == (byte)'x' ? (byte)'y' : (byte)'x';
        return copy;
    }

    /// <summary>The log naming other rules.</summary>
    public static byte[] WithRules(byte[] log, int rules)
    {
        Assert.True(log[RulesAt] < 0x80 && rules is > 0 and < 0x80, "rules of one byte");
        var copy = (byte[])log.Clone();
        copy[RulesAt] = (byte)rules;
        return copy;
    }

    /// <summary>The log as the releases before rules versions wrote it: the format before, and the build where the rules are.</summary>
    public static byte[] InTheFormatBeforeRules(byte[] log)
    {
        Assert.True(log[RulesAt] < 0x80, "rules of one byte");
        return [.. log[..RunLogFormat.Magic.Length], RunLogFormat.Version - 1, .. log[(RulesAt + 1)..]];
    }

    // After the magic and a one-byte format.
    private static int RulesAt => RunLogFormat.Magic.Length + 1;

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
    // Past the one-byte rules, the build (a one-byte length and its text) and the seed.
    private static int FlagsAt(byte[] log)
    {
        var at = RulesAt + 2 + log[RulesAt + 1];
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
