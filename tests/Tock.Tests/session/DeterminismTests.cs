/*
 * Plays the same seeded session many times in one process, while spinning threads disturb the
 * scheduling, and compares the outcomes as text. PlayOnce reduces a run to its saved data and its
 * counts, so a difference in any of them shows up as unequal strings.
 */
using Tock.Core;
using Tock.Platform.Ads;
using Tock.Platform.Storage;
using Tock.Session;
using Xunit.Abstractions;

namespace Tock.Tests.Session;

/// <summary>
/// A run is its seed and its inputs: headless autoplay with adverts on plays the same every time,
/// however the advert service's thread is scheduled against the frame thread.
/// </summary>
public sealed class DeterminismTests(ITestOutputHelper output) : FreshProcess
{
    private const int Runs = 20;
    /// <summary>
    /// 14,400 frames, four minutes of play at 60 frames a second.
    /// </summary>
    private const int Frames = 60 * 240;

    [Fact]
    public void TwentyAutoplayRunsWithAdvertsOnAndTheSameSeedAreIdentical()
    {
        // Busy threads beside the runs, so the advert thread is descheduled at different moments each time.
        using var load = new CancellationTokenSource();
        // Half the processors, but at least two: 8 processors give 4 threads, 1 gives 2.
        var burners = new Thread[Math.Max(2, Environment.ProcessorCount / 2)];
        for (var i = 0; i < burners.Length; i++)
        {
            burners[i] = new Thread(() => Burn(load.Token)) { IsBackground = true };
            burners[i].Start();
        }

        var outcomes = new List<string>();
        try
        {
            for (var run = 0; run < Runs; run++)
            {
                // Without this a run would begin with the static state of the one before it.
                Reset();
                outcomes.Add(PlayOnce());
            }
        }
        finally
        {
            // Stops the spinning threads even when a run throws.
            load.Cancel();
        }

        output.WriteLine(outcomes[0]);
        // Identical runs would prove nothing about adverts if none were shown. Checking the first
        // is enough, as the rest must equal it.
        Assert.DoesNotContain("interstitials 0,", outcomes[0], StringComparison.Ordinal);
        Assert.DoesNotContain("second chances 0,", outcomes[0], StringComparison.Ordinal);
        Assert.All(outcomes, o => Assert.Equal(outcomes[0], o));
    }

    private static string PlayOnce()
    {
        var store = new MemoryKeyValueStore();
        var settings = new AutoPlaySettings(ReactionSeconds: 0.6f, JitterSeconds: 0.45f, Seed: 11, SecondChanceShare: 0.5f, HomeShare: 0.4f);
        using var session = new GameSession(store, seed: 11, AdMode.Normal, leaderboardFolder: null, settings);
        var player = session.Player!;
        var (interstitials, videos) = (0, 0);
        FullScreenAdKind? showing = null;
        for (var frame = 0; frame < Frames; frame++)
        {
            session.Step();
            var now = session.Ads.FullScreen?.Kind;
            // Counts an advert on the frame it appears, not on each frame it stays up.
            if (now != showing && now is { } kind)
            {
                _ = kind == FullScreenAdKind.Interstitial ? interstitials++ : videos++;
            }

            showing = now;
        }

        session.Quit();
        // Read after Quit, so anything saved on quitting is compared too.
        return $"{store.GetString(SaveDataManager.StoreKey)}; taps {player.Taps}, losses {player.Losses}, second chances {player.SecondChances}, "
            + $"restarts {player.Restarts}, homes {player.Homes}, interstitials {interstitials}, videos {videos}";
    }

    private static void Burn(CancellationToken stop)
    {
        var x = 0L;
        while (!stop.IsCancellationRequested)
        {
            x++;
        }

        GC.KeepAlive(x);
    }
}
