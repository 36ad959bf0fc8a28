using Tock.Platform.Ads;
using Tock.Platform.Storage;
using Tock.Session;

namespace Tock.Bench;

/// <summary>The autoplayer's run from a fresh record, recorded as the game would send it.</summary>
public static class RecordedRun
{
    public static byte[] Record(int seed, int frames)
    {
        ProcessReset.Restore();
        var recorded = new MemoryStream();
        using (var session = new GameSession(new MemoryKeyValueStore(), seed, AdMode.Normal, leaderboardFolder: null, new AutoPlaySettings(Seed: seed)))
        {
            session.RecordTo(recorded);
            for (var i = 0; i < frames; i++)
            {
                session.Step();
            }

            session.Quit();
        }

        ProcessReset.Restore();
        return recorded.ToArray();
    }
}
