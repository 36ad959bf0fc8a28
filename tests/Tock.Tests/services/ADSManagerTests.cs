/*
 * Checks how the advert manager drives an advertising service, with a scripted service standing in
 * for a real one. Each test hands the `ads` field to a PlayHarness, whose construction alone runs
 * the start sequence, then raises notifications by hand and reads back counters, calls, events or
 * log lines. The harness has to come first: before it the banner and interstitial lists are empty,
 * so `[^1]` would throw.
 */
using Tock.Core;
using Tock.Platform.Logging;
using Tock.Services;
using Tock.Tests.Gameplay;

namespace Tock.Tests.Services;

public sealed class ADSManagerTests : FreshProcess
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so counters and lists start
    /// from zero every time.
    /// </summary>
    private readonly ScriptedAdService ads = new();

    [Fact]
    public void TheStartSequenceInitialisesThenAsksForABannerTheVideoAndAnInterstitial()
    {
        using var play = new PlayHarness(ads: ads);
        var ids = AdSettings.Local;

        // The whole list is compared, so an extra call, a missing one or a changed order fails,
        // not only a wrong identifier.
        Assert.Equal(
            [$"initialize {ids.AppId}", $"banner {ids.BannerId} 320x50 Bottom", "take video", $"interstitial {ids.InterstitialId}"],
            ads.Calls);
        Assert.Equal((1, 1), (ads.Banners[0].Loads, ads.Banners[0].Shows));
        // The video gets its ad unit with the load request, while banners and interstitials get
        // theirs on creation, so the unit is checked here and not in the call list.
        Assert.Equal((1, ids.RewardedVideoId), (ads.Video.Loads, ads.Video.LastAdUnit));
        Assert.Equal(1, ads.Interstitials[0].Loads);
        Assert.Equal(7, ads.Video.HandlerCount);
    }

    [Fact]
    public void EveryFailureAndCloseAsksAgainWithANewBannerOrInterstitialAndTheSameVideo()
    {
        using var play = new PlayHarness(ads: ads);

        ads.Banners[^1].Fail("no fill");
        ads.Interstitials[^1].Fail("no network");
        // `[^1]` is read again on purpose: the failure above has already added a second
        // interstitial, and closing that one brings the third.
        ads.Interstitials[^1].Close();
        ads.Video.Fail("timeout");
        ads.Video.Close();

        Assert.Equal(2, ads.Banners.Count);
        Assert.Equal((1, 1), (ads.Banners[1].Loads, ads.Banners[1].Shows));
        Assert.Equal(3, ads.Interstitials.Count);
        Assert.All(ads.Interstitials, a => Assert.Equal(1, a.Loads));
        // One load at the start, one after the failure and one after the close make three, all on
        // the same advert object.
        Assert.Equal(3, ads.Video.Loads);
        // Still seven, as after the start: the video object is reused, so subscribing again at
        // each reload would raise this count and handle one notification several times.
        Assert.Equal(7, ads.Video.HandlerCount);
        Assert.Equal(5, ads.Banners[1].HandlerCount);
    }

    [Fact]
    public void ShowingWithNothingLoadedDoesNothing()
    {
        using var play = new PlayHarness(ads: ads);
        var manager = ADSManager.Instance!;

        // Nothing is loaded yet, so these two calls must leave both show counters at zero; the
        // total of one at the end proves it.
        manager.ShowInterstitialAd();
        manager.ShowRewardedAd();
        // Setting the flag directly raises no Loaded notification, so the manager can learn of it
        // only by asking IsLoaded when told to show.
        ads.Interstitials[^1].Loaded = true;
        ads.Video.Loaded = true;
        manager.ShowInterstitialAd();
        manager.ShowRewardedAd();

        Assert.Equal((1, 1), (ads.Interstitials[^1].Shows, ads.Video.Shows));
    }

    [Fact]
    public void ARewardFromAnotherThreadGivesOneSecondChanceOnTheFrameThread()
    {
        using var play = new PlayHarness(ads: ads);
        var chances = new List<int>();
        EventsManager.OnSecondChance += () => chances.Add(Environment.CurrentManagedThreadId);

        // Plays a full viewing on a second thread, as an advertising service may do, with the
        // reward arriving before the close.
        var service = new Thread(() =>
        {
            ads.Video.Open();
            ads.Video.Start();
            ads.Video.PayOut("coins", 10);
            ads.Video.Close();
        });
        service.Start();
        service.Join();
        // Join has returned, so every notification has been handled by now; an empty list shows
        // that the reward was held back and not raised on the service's thread.
        Assert.Empty(chances);

        play.Step(3);

        // One entry proves a single chance, and its thread id proves that the event ran on the
        // thread that steps the frames.
        Assert.Equal([Environment.CurrentManagedThreadId], chances);
        Assert.Equal(2, ads.Video.Loads);
    }

    [Fact]
    public void AVideoClosedBeforeItPaysOutGivesNothingAndReloads()
    {
        using var play = new PlayHarness(ads: ads);
        var chances = 0;
        EventsManager.OnSecondChance += () => chances++;

        // The same sequence as a rewarded viewing but without PayOut, so a close on its own must
        // not count as a reward.
        ads.Video.Open();
        ads.Video.Start();
        ads.Video.Close();
        play.Step(3);

        Assert.Equal(0, chances);
        Assert.Equal(2, ads.Video.Loads);
    }

    // Each notification is logged at information level under its handler's name, with what it
    // carries (a failure's message, a reward's amount and type); the rest of the wording is free.
    public static TheoryData<string, Action<ScriptedAdService>, string[]> Notifications => new()
    {
        { "banner loaded", a => a.Banners[^1].Load(), ["HandleAdLoaded"] },
        { "banner failed", a => a.Banners[^1].Fail("No fill"), ["HandleFailedToReceiveAd", "No fill"] },
        { "banner opened", a => a.Banners[^1].Open(), ["HandleAdOpened"] },
        { "banner closed", a => a.Banners[^1].Close(), ["HandleAdClosed"] },
        { "banner left", a => a.Banners[^1].LeaveApplication(), ["HandleAdLeavingApplication"] },
        { "interstitial loaded", a => a.Interstitials[^1].Load(), ["HandleAdLoaded"] },
        { "interstitial failed", a => a.Interstitials[^1].Fail("offline"), ["HandleFailedToReceiveAd", "offline"] },
        { "interstitial opened", a => a.Interstitials[^1].Open(), ["HandleAdOpened"] },
        { "interstitial closed", a => a.Interstitials[^1].Close(), ["HandleAdClosed"] },
        { "interstitial left", a => a.Interstitials[^1].LeaveApplication(), ["HandleAdLeavingApplication"] },
        { "video loaded", a => a.Video.Load(), ["HandleRewardBasedVideoLoaded"] },
        { "video failed", a => a.Video.Fail("late"), ["HandleRewardBasedVideoFailedToLoad", "late"] },
        { "video opened", a => a.Video.Open(), ["HandleRewardBasedVideoOpened"] },
        { "video started", a => a.Video.Start(), ["HandleRewardBasedVideoStarted"] },
        { "video rewarded", a => a.Video.PayOut("coins", 10), ["HandleRewardBasedVideoRewarded", "10 coins"] },
        { "video closed", a => a.Video.Close(), ["HandleRewardBasedVideoClosed"] },
        { "video left", a => a.Video.LeaveApplication(), ["HandleRewardBasedVideoLeftApplication"] },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void EachNotificationIsLoggedAtInformationLevelUnderItsName(string name, Action<ScriptedAdService> notify, string[] mentions)
    {
        using var play = new PlayHarness(ads: ads);
        // Made after the harness, once the start sequence has already run, so the lines looked at
        // below come from the one notification.
        using var log = new Tock.Tests.Platform.Storage.LogRecorder();

        notify(ads);

        // The first mention is the handler's name, and Single fails on a second line with it as
        // well as on none. The remaining mentions must stand in that same line, such as "10 coins"
        // for a payout of 10 of type "coins".
        var line = Assert.Single(log.Mentioning(mentions[0]));
        Assert.True(line.Level == LogLevel.Info, $"{name} was logged at {line.Level}: {line.Message}");
        Assert.All(mentions, word => Assert.Contains(word, line.Message, StringComparison.Ordinal));
    }
}
