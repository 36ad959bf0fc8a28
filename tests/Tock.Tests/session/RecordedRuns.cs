using Tock.Core;
using Tock.Platform.Ads;
using Tock.Platform.Storage;
using Tock.Session;
using Tock.Session.Replay;

namespace Tock.Tests.Session;

/// <summary>
/// Logs of one real run, recorded once for a test class to damage: 20 s of autoplay with adverts
/// on, quit at the end, and the same run left without its quit, as a game stopped short leaves it.
/// </summary>
public sealed class RecordedRuns
{
    public const int Frames = 20 * 60;

    private const int Seed = 7;

    public RecordedRuns()
    {
        Good = Record(quit: true);
        Unfinished = Record(quit: false);
        Starts = RecordStarts(Good);
    }

    public byte[] Good { get; }

    public byte[] Unfinished { get; }

    /// <summary>Where each record of <see cref="Good"/> starts, the header's end first, and the log's end last.</summary>
    public IReadOnlyList<int> Starts { get; }

    public int HeaderLength => Starts[0];

    /// <summary>Where the first record with this tag starts in <see cref="Good"/>, and its length with the tag.</summary>
    public (int Start, int Length) First(byte tag)
    {
        for (var i = 0; i + 1 < Starts.Count; i++)
        {
            if (Good[Starts[i]] == tag)
            {
                return (Starts[i], Starts[i + 1] - Starts[i]);
            }
        }

        throw new InvalidOperationException($"The recorded run has no record 0x{tag:x2}.");
    }

    /// <summary>A copy of the good log with <paramref name="change"/> made to it.</summary>
    public byte[] Changed(Action<byte[]> change)
    {
        var copy = (byte[])Good.Clone();
        change(copy);
        return copy;
    }

    /// <summary>The autoplayer's run from the seed on the store, as a launch records it, on the board ticket when one is given; the store keeps the record it ends with.</summary>
    public static byte[] Record(IKeyValueStore store, int seed, int frames, bool quit = true, string? ticket = null) => Play(store, seed, frames, quit, ticket).Log;

    /// <summary>As <see cref="Record"/>, on the ticket when one is given, with the best score the run showed while it played (the board's score of it).</summary>
    public static (byte[] Log, int Best) Play(IKeyValueStore store, int seed, int frames, bool quit = true, string? ticket = null)
    {
        FreshProcess.Reset();
        var log = new MemoryStream();
        var best = 0;
        using (var session = new GameSession(store, seed, AdMode.Normal, null, new AutoPlaySettings(Seed: seed), ticket: ticket))
        {
            session.RecordTo(log);
            for (var i = 0; i < frames; i++)
            {
                session.Step();
                best = Math.Max(best, SaveDataManager.Instance?.SaveData.score ?? 0);
            }

            if (quit)
            {
                session.Quit();
            }
        }

        FreshProcess.Reset();
        return (log.ToArray(), best);
    }

    private static byte[] Record(bool quit) => Record(new MemoryKeyValueStore(), Seed, Frames, quit);

    // A log cut where a record starts reads, as a killed game's does; one cut inside a record does not.
    private static List<int> RecordStarts(byte[] log)
    {
        var starts = new List<int>();
        for (var length = 0; length <= log.Length; length++)
        {
            try
            {
                RunLogReader.Parse(log.AsSpan(0, length), RulesVersion.Current);
                starts.Add(length);
            }
            catch (RunLogException)
            {
                // Inside the header or a record.
            }
        }

        return starts;
    }
}
