/*
 * Runs the game's ADSManager against a real LocalAdService in a scene whose frames the test steps.
 * The first test checks that the game's repeated requests after failures are paced by the
 * service's delay. The second loads adverts from eight helper threads while the frame loop shows
 * and closes videos, and checks that nothing posted to the scene's dispatcher is lost, doubled or
 * run off the frame thread. In both, a frame advances the service, steps the scene and waits for
 * pending notifications, so the timeline can't run ahead of the threads.
 */
using Tock.Core;
using Tock.Platform.Ads;
using Tock.Services;

namespace Tock.Tests.Platform.Ads;

/// <summary>The game's advert component against the local service, on a scene stepped by the test.</summary>
public sealed class GameWithLocalAdsTests : FreshProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public override void Dispose()
    {
        ADSManager.ForgetInstance();
        base.Dispose();
    }

    [Theory]
    [InlineData(AdMode.Offline, 2.0, 5.0)]
    [InlineData(AdMode.NoFill, 0.3, 1.5)]
    public void TheGamesRequestAfterEveryFailureIsPacedByTheServicesDelay(AdMode mode, double minSeconds, double maxSeconds)
    {
        const int Seconds = 60;
        using var service = new LocalAdService(mode, seed: 5, AdSettings.LocalVideoReward);
        var scene = TestScene.Create();
        scene.Ads = service;
        var video = AdJournal.Of(service.RewardBasedVideo);
        scene.SpawnWith("Ads", new ADSManager());

        for (var frame = 0; frame < Seconds * TestScene.FramesPerSecond; frame++)
        {
            service.Advance(TimeSpan.FromSeconds(TestScene.Frame));
            scene.Step(TestScene.Frame);
            // The game asks again from the service's thread; let it, so the count is exact.
            Assert.True(service.WaitForNotifications(Timeout));
        }

        Assert.All(video.Entries, entry => Assert.StartsWith("failed: ", entry));
        // Offline gives 60 / 5 - 1 = 11 to 60 / 2 + 1 = 31 failures, NoFill 60 / 1.5 - 1 = 39 to
        // 60 / 0.3 + 1 = 201. The margin of one allows for rounding and for a request still
        // waiting at the end.
        Assert.InRange(video.Entries.Count, (int)(Seconds / maxSeconds) - 1, (int)(Seconds / minSeconds) + 1);
    }

    [Fact]
    public void TenThousandNotificationsFromSeveralThreadsEachReachTheFrameThreadOnceAndEachWatchedVideoPaysOnce()
    {
        const int Helpers = 8;
        const int LoadsPerHelper = 1_250;
        const int Notifications = Helpers * LoadsPerHelper;
        const int Shows = 60;
        // Long frames, so a video plays out in twenty of them.
        const float Frame = 0.25f;
        using var service = new LocalAdService(AdMode.Normal, seed: 3, AdSettings.LocalVideoReward);
        var scene = TestScene.Create();
        scene.Ads = service;
        var game = scene.SpawnWith("Ads", new ADSManager());
        var frameThread = Environment.CurrentManagedThreadId;
        var video = AdJournal.Of(service.RewardBasedVideo);
        var rewards = 0;
        // Rewards are raised on the service's thread, hence the interlocked count. The counters in
        // the handler below are plain because it should run on the frame thread, and offFrameRuns
        // checks just that.
        service.RewardBasedVideo.OnAdRewarded += (_, _) => Interlocked.Increment(ref rewards);
        var secondChances = 0;
        var offFrameRuns = 0;
        EventsManager.OnSecondChance += () =>
        {
            secondChances++;
            offFrameRuns += Environment.CurrentManagedThreadId == frameThread ? 0 : 1;
        };

        // Each helper interstitial's "loaded" hands the frame thread its own number: a count alone
        // would let one lost notification hide behind one doubled.
        var raised = 0;
        var deliveries = new int[Notifications];
        // Paces the helpers: each frame releases eight ticks, and a helper spends one for each
        // interstitial it loads.
        using var ticks = new SemaphoreSlim(0);
        var closeEarly = 0;
        var finishedHelpers = 0;
        void Help(int helper)
        {
            // A wait that times out ends the loop instead of hanging the test; the helper then
            // raises too few notifications and the final count fails.
            for (var i = 0; i < LoadsPerHelper && ticks.Wait(Timeout); i++)
            {
                // Numbers are unique across helpers: helper 0 has 0 to 1,249 and helper 7 has
                // 8,750 to 9,999, which fills the array exactly.
                var id = (helper * LoadsPerHelper) + i;
                var interstitial = service.CreateInterstitial("helper-interstitial");
                interstitial.OnAdLoaded += (_, _) =>
                {
                    Interlocked.Increment(ref raised);
                    scene.Dispatcher.Post(() =>
                    {
                        deliveries[id]++;
                        offFrameRuns += Environment.CurrentManagedThreadId == frameThread ? 0 : 1;
                    });
                };
                interstitial.LoadAd(AdFixture.Request);
                // All helpers and the game ask for the same video, so requests for it collide on
                // purpose; the pattern at the end checks that they never produce a second "loaded"
                // before the video is shown and closed.
                service.RewardBasedVideo.LoadAd(AdFixture.Request, "helper-video");
                // The video may finish between this check and the close. It then pays without the
                // frame loop having seen it complete.
                if (Volatile.Read(ref closeEarly) == 1 && service.FullScreen is { Kind: FullScreenAdKind.RewardedVideo, Completed: false })
                {
                    service.CloseFullScreen();
                }
            }

            Interlocked.Increment(ref finishedHelpers);
        }

        var helpers = Enumerable.Range(0, Helpers).Select(h => new Thread(() => Help(h))).ToArray();
        foreach (var helper in helpers)
        {
            helper.Start();
        }

        var shows = 0;
        var completionsSeen = 0;
        void CloseIfWatched()
        {
            if (service.FullScreen is { Completed: true })
            {
                completionsSeen++;
                service.CloseFullScreen();
            }
        }

        bool HelpersFinished() => Volatile.Read(ref finishedHelpers) == Helpers;
        for (var frame = 0; shows < Shows || !HelpersFinished(); frame++)
        {
            Assert.True(frame < 100_000, "The frame loop did not finish.");
            if (!HelpersFinished())
            {
                ticks.Release(Helpers);
            }

            service.Advance(TimeSpan.FromSeconds(Frame));
            // Closes a finished video before the scene steps, so the screen can be free for the
            // next show in the same frame.
            CloseIfWatched();
            scene.Step(Frame);
            if (shows < Shows && !service.IsShowingFullScreen && service.RewardBasedVideo.IsLoaded())
            {
                shows++;
                // Every other video is closed early by a helper thread.
                Volatile.Write(ref closeEarly, shows % 2);
                game.ShowRewardedAd();
            }

            // The helpers and the service's thread keep pace with the frames however the threads are
            // scheduled, a single core included: the game asks for its next video from that thread.
            Assert.True(SpinWait.SpinUntil(() => ticks.CurrentCount == 0 || HelpersFinished(), Timeout));
            Assert.True(service.WaitForNotifications(Timeout));
        }

        Assert.All(helpers, helper => Assert.True(helper.Join(Timeout)));
        // Settles what is still open, in this order: play out a video left on screen, close it,
        // let the load that follows be answered, wait for the service's thread, then step once so
        // the dispatcher runs what was posted.
        service.Advance(LocalAdService.VideoLength);
        CloseIfWatched();
        service.Advance(TimeSpan.FromSeconds(1.5));
        Assert.True(service.WaitForNotifications(Timeout));
        scene.Step(Frame);

        Assert.Equal(Notifications, raised);
        var lost = deliveries.Count(runs => runs == 0);
        var doubled = deliveries.Count(runs => runs > 1);
        Assert.True(lost == 0 && doubled == 0, $"{lost} of {Notifications} never reached the frame thread, {doubled} reached it more than once");
        Assert.Equal(0, offFrameRuns);
        Assert.Equal(0, scene.Dispatcher.PendingCount);
        // Each reward the service raised must have reached the game as one second chance.
        Assert.Equal(rewards, secondChances);
        // Not an equality: a helper can close a video that has just completed, which pays a reward
        // the frame loop never counted.
        Assert.InRange(completionsSeen, 1, rewards);
        Assert.InRange(rewards, completionsSeen, Shows);
        // Each show: opening, started, at most one reward, closed; and the next load only after it.
        Assert.Matches("^(loaded,opening,started,(rewarded: 1 second chance,)?closed,)*(loaded,)?$", string.Join(",", video.Entries) + ",");
    }
}
