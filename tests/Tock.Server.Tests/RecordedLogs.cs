using Tock.Core;
using Tock.Platform.Ads;
using Tock.Platform.Storage;
using Tock.Session;
using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// Real run logs, recorded by the autoplayer before any server starts: two fresh runs, one that
/// carries on from where the first ended, one from a record no accepted run ended with, and the
/// first as another build of the game would have stamped it.
/// </summary>
public sealed class RecordedLogs
{
    private const int Frames = 20 * 60;

    public RecordedLogs()
    {
        First = Record(seed: 7, startRecord: null);
        Fresh = Record(seed: 8, startRecord: null);
        FollowingFirst = Record(seed: 9, startRecord: EndOf(First).Record);
        Forged = Record(seed: 7, startRecord: new SaveData { highScore = 900, currentStage = 30, firstTime = false }.ToJson());
        OtherVersion = StampedAsAnotherVersion(First);
        Boasting = WithEndScoreRaised(First);
    }

    public byte[] First { get; }

    public byte[] Fresh { get; }

    public byte[] FollowingFirst { get; }

    public byte[] Forged { get; }

    public byte[] OtherVersion { get; }

    /// <summary>The first log with a higher best score written into its end, as a cheat would edit it.</summary>
    public byte[] Boasting { get; }

    public static RunLog Parsed(byte[] log) => RunLogReader.Parse(log, BuildVersion.Current);

    public static RunEnd EndOf(byte[] log) => Parsed(log).End!;

    /// <summary>The same log written differently, as a copy made to look new would be: its format number in a longer form that reads the same.</summary>
    public static byte[] WrittenDifferently(byte[] log)
    {
        var format = RunLogFormat.Magic.Length;
        Assert.True(log[format] < 0x80, "a format number of one byte");
        return [.. log[..format], (byte)(log[format] | 0x80), 0x00, .. log[(format + 1)..]];
    }

    /// <summary>The best score in the record a log ends with, read straight from the record, not replayed.</summary>
    public static int BestOf(byte[] log) => SaveDataReader.Read(EndOf(log).Record).Record.highScore;

    /// <summary>A log of the autoplayer's run from the seed. The server replays in copies of the game of its own, but two recordings at once would share this one.</summary>
    public static byte[] Record(int seed, string? startRecord, int frames = Frames)
    {
        ProcessReset.Restore();
        var store = new MemoryKeyValueStore();
        if (startRecord is not null)
        {
            store.SetString(SaveDataManager.StoreKey, startRecord);
        }

        var log = new MemoryStream();
        using (var session = new GameSession(store, seed, AdMode.Normal, null, new AutoPlaySettings(Seed: seed)))
        {
            session.RecordTo(log);
            for (var i = 0; i < frames; i++)
            {
                session.Step();
            }

            session.Quit();
        }

        ProcessReset.Restore();
        return log.ToArray();
    }

    // The version is the header's text after the magic and the one-byte format; its last character changed keeps the length.
    private static byte[] StampedAsAnotherVersion(byte[] log)
    {
        var copy = (byte[])log.Clone();
        var length = copy[9];
        Assert.True(length is > 0 and < 0x80, "a version of one length byte");
        var last = 10 + length - 1;
        copy[last] = copy[last] == (byte)'x' ? (byte)'y' : (byte)'x';
        return copy;
    }

    private static byte[] WithEndScoreRaised(byte[] log)
    {
        var copy = (byte[])log.Clone();
        var digit = copy.AsSpan().LastIndexOf("\"highScore\":"u8) + "\"highScore\":".Length;
        copy[digit] = copy[digit] == (byte)'9' ? (byte)'8' : (byte)'9';
        Assert.NotEqual(BestOf(log), BestOf(copy));
        return copy;
    }
}
