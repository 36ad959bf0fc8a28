/*
 * Checks when a load of an advert is answered, with what message and on which thread, against a
 * local service whose clock the tests move by hand. A test asks for a load, calls Advance to bring
 * the answer due, then Deliver to wait for the service's thread, and reads the journal last;
 * without Deliver the journal could be read before the notification arrived. The field's fixture
 * runs in normal mode, and tests that need another mode build and dispose their own.
 */
using Tock.Platform.Ads;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Platform.Ads;

public sealed class AdLoadTests : IDisposable
{
    private readonly AdFixture ads = new();

    public static TheoryData<string> AllKinds => AdFixture.AllKinds;

    /// <summary>
    /// Mode, failure message, then the shortest and longest delay in seconds; the tests below
    /// advance relative to these two bounds.
    /// </summary>
    public static TheoryData<AdMode, string, double, double> FailingModes => new()
    {
        { AdMode.NoFill, "No fill", 0.3, 1.5 },
        { AdMode.Offline, "No network connection", 2.0, 5.0 },
    };

    public void Dispose() => ads.Dispose();

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void ALoadAnswersOnceItsLatencyHasPassedOnTheServiceThread(string kind)
    {
        var ad = ads.Create(kind);

        ad.Load();
        // Stops just short of the shortest latency, 0.3 s, so an answer here would be early.
        ads.Advance(0.29);
        ads.Deliver();
        Assert.Empty(ad.Journal.Entries);
        Assert.False(ad.IsLoaded());

        // 0.29 + 1.21 = 1.5 s, the longest latency, so the load must be answered whatever delay
        // was drawn.
        ads.Advance(1.21);
        ads.Deliver();
        Assert.Equal(["loaded"], ad.Journal.Entries);
        Assert.True(ad.IsLoaded());
        Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(ad.Journal.Threads));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void AHostAsleepUntilTheServiceSaysALoadIsDueWakesJustInTimeForIt(string kind)
    {
        var ad = ads.Create(kind);
        // Infinity stands for nothing pending, so a host that sleeps for this long has no load to
        // wake for.
        Assert.Equal(double.PositiveInfinity, ads.Service.SecondsUntilDue);

        ad.Load();
        ads.Advance(0.1);
        var due = ads.Service.SecondsUntilDue;
        // A latency of 0.3 to 1.5 s less the 0.1 s already passed leaves 0.2 to 1.4 s; the lower
        // bound gives 0.01 s of slack.
        Assert.InRange(due, 0.19, 1.4);
        // Goes to one millisecond before the reported time, so a due time reported too late would
        // show up as an early answer, and one reported too early would leave the journal empty
        // after the last step.
        ads.Advance(due - 0.001);
        ads.Deliver();
        Assert.Empty(ad.Journal.Entries);

        ads.Advance(0.001);
        ads.Deliver();
        Assert.Equal(["loaded"], ad.Journal.Entries);
        Assert.Equal(double.PositiveInfinity, ads.Service.SecondsUntilDue);
    }

    [Fact]
    public void EveryAdvertHearsFromTheSameOneThread()
    {
        var journals = new[] { ads.Create(AdFixture.Banner), ads.Create(AdFixture.Interstitial), ads.Create(AdFixture.Video) }
            .Select(ad =>
            {
                ad.Load();
                return ad.Journal;
            })
            .ToArray();

        ads.Advance(1.5);
        ads.Deliver();

        var threads = journals.SelectMany(j => j.Threads).Distinct().ToArray();
        // One "loaded" from each of the three adverts; without this count, a single thread could
        // also mean that two adverts were never answered.
        Assert.Equal(3, journals.Sum(j => j.Entries.Count));
        Assert.Single(threads);
    }

    [Theory]
    [MemberData(nameof(FailingModes))]
    public void AFailingModeFailsEveryLoadWithItsMessageWithinItsDelay(AdMode mode, string message, double minSeconds, double maxSeconds)
    {
        using var failing = new AdFixture(mode);
        var interstitials = Enumerable.Range(0, 20).Select(_ => failing.Create(AdFixture.Interstitial)).ToArray();
        foreach (var ad in interstitials)
        {
            ad.Load();
        }

        failing.Advance(minSeconds - 0.01);
        failing.Deliver();
        Assert.All(interstitials, ad => Assert.Empty(ad.Journal.Entries));

        // Latencies are drawn across the range, not all at one end of it.
        failing.Advance((maxSeconds - minSeconds) / 2);
        failing.Deliver();
        var answered = interstitials.Count(ad => ad.Journal.Entries.Count > 0);
        Assert.InRange(answered, 1, interstitials.Length - 1);

        // Another full maxSeconds takes the timeline past the end of the range, so no load can
        // still be pending.
        failing.Advance(maxSeconds);
        failing.Deliver();
        Assert.All(interstitials, ad =>
        {
            Assert.Equal(["failed: " + message], ad.Journal.Entries);
            Assert.False(ad.IsLoaded());
        });
    }

    [Theory]
    [InlineData(AdMode.Normal)]
    [InlineData(AdMode.NoFill)]
    [InlineData(AdMode.Offline)]
    public void AnsweringALoadAllocatesNothingOnTheThreadThatMovesTheTimeline(AdMode mode)
    {
        // The game moves the timeline once a frame, so an answer lands in a frame of plain play.
        using var service = new AdFixture(mode);
        var interstitial = service.Service.CreateInterstitial("test-interstitial");
        // The first eight rounds are run but not counted, so one-time allocations such as
        // first-use setup and growing buffers don't fail the test.
        const int WarmRounds = 8;
        long answering = 0;
        for (var round = 0; round < 40; round++)
        {
            interstitial.LoadAd(AdFixture.Request);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Five seconds covers the longest delay of the three modes. Only this call is
            // measured: the request before it and the delivery after it lie outside the two
            // readings, and the counter covers just the calling thread.
            service.Advance(5);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            answering += round < WarmRounds ? 0 : bytes;
            service.Deliver();
            Assert.Equal(mode == AdMode.Normal, interstitial.IsLoaded());
            // A loaded advert ignores further loads, so in normal mode it has to be shown and
            // closed before the next round can measure a new answer.
            if (mode == AdMode.Normal)
            {
                interstitial.Show();
                service.Advance(LocalAdService.InterstitialCloseDelay.TotalSeconds);
                Assert.True(service.Service.CloseFullScreen());
                service.Deliver();
            }
        }

        Assert.Equal(0, answering);
    }

    [Fact]
    public void ALoadWhileOneIsUnderWayOrDoneIsIgnored()
    {
        var ad = ads.Create(AdFixture.Video);

        ad.Load();
        ad.Load();
        ads.Advance(1.5);
        // The second call came while the load was under way, this one comes after it is done. The
        // further 1.5 s would bring out an answer to either, had it been accepted.
        ad.Load();
        ads.Advance(1.5);
        ads.Deliver();

        Assert.Equal(["loaded"], ad.Journal.Entries);
    }

    [Fact]
    public void AFailureHandlerThatAsksAgainOnTheServiceThreadIsAnsweredWithoutADeadlock()
    {
        using var failing = new AdFixture(AdMode.NoFill);
        using var log = new LogRecorder();
        var video = failing.Service.RewardBasedVideo;
        var failures = 0;
        var handlerThreads = new HashSet<int>();
        video.OnAdFailedToLoad += (_, _) =>
        {
            failures++;
            handlerThreads.Add(Environment.CurrentManagedThreadId);
            video.LoadAd(AdFixture.Request, "test-video");
            // The handler's own calls into the service must not wait on the thread it is running on.
            Assert.False(video.IsLoaded());
            Assert.False(failing.Service.IsShowingFullScreen);
        };

        video.LoadAd(AdFixture.Request, "test-video");
        for (var round = 1; round <= 5; round++)
        {
            // 1.5 s is the longest no-fill latency, so each round answers the request made by the
            // handler in the round before, and exactly one failure is added.
            failing.Advance(1.5);
            failing.Deliver();
            Assert.Equal(round, failures);
        }

        // Each answer waits for the timeline: asking again at once cannot spin.
        failing.Deliver();
        Assert.Equal(5, failures);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, handlerThreads);
        // An assertion that fails inside the handler throws on the service's thread and not in
        // this test, so the log is searched for a sign of it.
        Assert.Empty(log.Mentioning("threw"));
    }
}
