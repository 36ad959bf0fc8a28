using Tock.Core;
using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.Storage;
using Tock.Session;
using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// Real run logs of the autoplayer. The fixture's own are played without a ticket, as a launch
/// that stays local plays them: two fresh runs, one that carries on from where the first ended, and
/// one from a record no accepted run ended with. A run for the board is played on a ticket the
/// server gave (<see cref="ServerFixture.PlayedAsync"/>).
/// </summary>
public sealed class RecordedLogs
{
    public const int Frames = 20 * 60;

    // The game's state is process-wide: two recordings at once (from tests of two collections) would play into each other.
    private static readonly Lock Recording = new();

    public RecordedLogs()
    {
        First = Record(seed: 7, startRecord: null);
        Fresh = Record(seed: 8, startRecord: null);
        FollowingFirst = Record(seed: 9, startRecord: EndOf(First).Record);
        Forged = Record(seed: 7, startRecord: ForgedRecord);
    }

    /// <summary>A record no run of the game's ended with: a high score and stage typed in.</summary>
    public static string ForgedRecord => new SaveData { highScore = 900, currentStage = 30, firstTime = false }.ToJson();

    public byte[] First { get; }

    public byte[] Fresh { get; }

    public byte[] FollowingFirst { get; }

    public byte[] Forged { get; }

    public static RunLog Parsed(byte[] log) => RunLogReader.Parse(log, RulesVersion.Current);

    public static RunEnd EndOf(byte[] log) => Parsed(log).End!;

    /// <summary>The best score in the record a log ends with, read straight from the record, not replayed.</summary>
    public static int BestOf(byte[] log) => SaveDataReader.Read(EndOf(log).Record).Record.highScore;

    /// <summary>A log of the autoplayer's run from the seed, on the ticket when one is given.</summary>
    public static byte[] Record(int seed, string? startRecord, int frames = Frames, string? ticket = null) => Play(seed, startRecord, frames, ticket).Log;

    /// <summary>The autoplayer's run, with the best score it showed while it played, watched frame by frame as it was recorded rather than replayed.</summary>
    public static PlayedRun Play(int seed, string? startRecord, int frames = Frames, string? ticket = null)
    {
        lock (Recording)
        {
            ProcessReset.Restore();
            var store = new MemoryKeyValueStore();
            if (startRecord is not null)
            {
                store.SetString(SaveDataManager.StoreKey, startRecord);
            }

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

                session.Quit();
            }

            ProcessReset.Restore();
            return new PlayedRun(log.ToArray(), best, TimeSpan.FromSeconds(frames * (double)GameTime.FrameDelta));
        }
    }

    /// <summary>The best score the game shows as the log is played again here, as anyone watching it would see.</summary>
    public static int ReplayedBest(byte[] log)
    {
        lock (Recording)
        {
            ProcessReset.Restore();
            var best = 0;
            using (var replay = new RunReplay(Parsed(log)))
            {
                while (replay.Step())
                {
                    best = Math.Max(best, SaveDataManager.Instance?.SaveData.score ?? 0);
                }

                Assert.Null(replay.Verify());
            }

            ProcessReset.Restore();
            return best;
        }
    }
}
