using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.Storage;
using Tock.Session;
using Tock.Session.Replay;

namespace Tock.Bench;

/// <summary>The autoplayer's run from a fresh record, recorded as the game would send it, on the board's ticket when one is given.</summary>
public static class RecordedRun
{
    /// <param name="jitter">Seconds a frame's delta may stray either way from a 60 Hz frame, in the whole units a window keeps, as a display's do; none steps the fixed delta.</param>
    public static byte[] Record(int seed, int frames, string? ticket = null, float jitter = 0f)
    {
        var strays = new Random(seed);
        ProcessReset.Restore();
        var recorded = new MemoryStream();
        using (var session = new GameSession(new MemoryKeyValueStore(), seed, AdMode.Normal, leaderboardFolder: null, new AutoPlaySettings(Seed: seed), ticket: ticket))
        {
            session.RecordTo(recorded);
            for (var i = 0; i < frames; i++)
            {
                session.Step(jitter == 0f ? GameTime.FrameDelta : RunRecorder.InWholeUnits(GameTime.FrameDelta + (jitter * ((2f * strays.NextSingle()) - 1f))));
            }

            session.Quit();
        }

        ProcessReset.Restore();
        return recorded.ToArray();
    }
}
