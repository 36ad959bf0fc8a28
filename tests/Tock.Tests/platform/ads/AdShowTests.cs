/*
 * Checks what showing, closing and clicking an advert do to the service's state and to the
 * advert's notifications. Tests start from a loaded advert, or create one and load it by hand,
 * then move the timeline to the moment of interest. State such as IsLoaded and FullScreen is read
 * straight after Advance or Show, while the journal is read after Deliver, because its entries
 * come from the service's thread. Lists of entries are compared whole, so a missing, extra or
 * misplaced notification fails the test.
 */
using Tock.Platform.Ads;

namespace Tock.Tests.Platform.Ads;

public sealed class AdShowTests : IDisposable
{
    private readonly AdFixture ads = new();

    public static TheoryData<string> FullScreenKinds => AdFixture.FullScreenKinds;

    public void Dispose() => ads.Dispose();

    [Theory]
    [MemberData(nameof(FullScreenKinds))]
    public void IsLoadedHoldsFromTheAnswerUntilTheShow(string kind)
    {
        var ad = ads.Create(kind);
        Assert.False(ad.IsLoaded());

        ad.Load();
        Assert.False(ad.IsLoaded());
        ads.Advance(1.5);
        // Read without a Deliver: the advert counts as loaded once the timeline passes the answer,
        // whether or not its notification has arrived.
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.False(ad.IsLoaded());
        Assert.True(ads.Service.IsShowingFullScreen);
    }

    [Theory]
    [InlineData(AdFixture.Interstitial, "never loaded")]
    [InlineData(AdFixture.Interstitial, "still loading")]
    [InlineData(AdFixture.Interstitial, "load failed")]
    [InlineData(AdFixture.Video, "never loaded")]
    [InlineData(AdFixture.Video, "still loading")]
    [InlineData(AdFixture.Video, "load failed")]
    public void ShowWithNothingLoadedDoesNothing(string kind, string situation)
    {
        using var noFill = new AdFixture(AdMode.NoFill);
        // Only the failed load needs the no-fill service; the other two situations use the normal
        // one.
        var fixture = situation == "load failed" ? noFill : ads;
        var ad = fixture.Create(kind);
        if (situation != "never loaded")
        {
            ad.Load();
        }

        if (situation == "load failed")
        {
            fixture.Advance(1.5);
        }

        ad.Show();
        // In the "still loading" case the load finishes during these ten seconds, so a Show that
        // had been remembered would open the advert now. That is also why the journal is checked
        // for "opening" and not for being empty.
        fixture.Advance(10);
        fixture.Deliver();

        Assert.False(fixture.Service.IsShowingFullScreen);
        Assert.Null(fixture.Service.FullScreen);
        Assert.DoesNotContain("opening", ad.Journal.Entries);
    }

    [Fact]
    public void AVideoWatchedToTheEndPaysOnceBeforeItCloses()
    {
        var video = ads.Loaded(AdFixture.Video);

        video.Show();
        // 4.9 s of a five-second video gives a progress of 4.9 / 5 = 0.98, just short of the
        // reward.
        ads.Advance(4.9);
        ads.Deliver();
        var nearlyDone = ads.Service.FullScreen!.Value;
        Assert.Equal(FullScreenAdKind.RewardedVideo, nearlyDone.Kind);
        Assert.Equal(0.98f, nearlyDone.Progress, 3);
        Assert.False(nearlyDone.Completed);
        Assert.Equal(["loaded", "opening", "started"], video.Journal.Entries);

        ads.Advance(0.1);
        // Runs far past the end to show that progress stops at 1 and that the finished video stays
        // on screen until it is closed.
        ads.Advance(30);
        ads.Deliver();
        Assert.True(ads.Service.FullScreen!.Value.Completed);
        Assert.Equal(1f, ads.Service.FullScreen!.Value.Progress);

        Assert.True(ads.Service.CloseFullScreen());
        ads.Deliver();
        // One reward despite the extra thirty seconds, and it comes before "closed", so a listener
        // knows by the close whether the video paid.
        Assert.Equal(["loaded", "opening", "started", "rewarded: 1 second chance", "closed"], video.Journal.Entries);
        Assert.False(ads.Service.IsShowingFullScreen);
        Assert.False(video.IsLoaded());
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothing()
    {
        var video = ads.Loaded(AdFixture.Video);

        video.Show();
        ads.Advance(4.99);
        // Unlike an interstitial, the video may be closed before it is complete; the price is the
        // reward.
        Assert.True(ads.Service.FullScreen!.Value.CanClose);
        Assert.True(ads.Service.CloseFullScreen());
        // Runs past the moment the video would have ended, so a reward still scheduled after the
        // close would appear in the journal.
        ads.Advance(30);
        ads.Deliver();

        Assert.Equal(["loaded", "opening", "started", "closed"], video.Journal.Entries);
    }

    [Fact]
    public void AnInterstitialOffersItsCloseControlOnlyAfterThreeSeconds()
    {
        var interstitial = ads.Loaded(AdFixture.Interstitial);

        interstitial.Show();
        ads.Advance(2.99);
        Assert.False(ads.Service.FullScreen!.Value.CanClose);
        // A refused close returns false and leaves the advert up, as the next line checks.
        Assert.False(ads.Service.CloseFullScreen());
        Assert.True(ads.Service.IsShowingFullScreen);

        // 2.99 + 0.01 reaches three seconds, and the control is available at that point, not just
        // after it.
        ads.Advance(0.01);
        Assert.True(ads.Service.FullScreen!.Value.CanClose);
        Assert.True(ads.Service.CloseFullScreen());
        ads.Deliver();

        Assert.Equal(["loaded", "opening", "closed"], interstitial.Journal.Entries);
        Assert.False(ads.Service.IsShowingFullScreen);
        // With nothing on screen there is nothing to close, and the call reports that by returning
        // false.
        Assert.False(ads.Service.CloseFullScreen());
    }

    [Fact]
    public void ASecondFullScreenAdvertStaysLoadedWhileOneIsOnScreen()
    {
        var interstitial = ads.Loaded(AdFixture.Interstitial);
        var video = ads.Loaded(AdFixture.Video);

        interstitial.Show();
        // Ignored because the interstitial holds the screen. The video's load isn't used up, so it
        // can be shown later without a new request.
        video.Show();
        ads.Deliver();

        Assert.Equal(FullScreenAdKind.Interstitial, ads.Service.FullScreen!.Value.Kind);
        Assert.True(video.IsLoaded());
        Assert.Equal(["loaded"], video.Journal.Entries);
    }

    [Fact]
    public void AClickOnAFullScreenAdvertLeavesForItsPageAndTheAdvertStays()
    {
        var interstitial = ads.Loaded(AdFixture.Interstitial);

        interstitial.Show();
        ads.Service.ClickFullScreen();
        ads.Deliver();

        Assert.Equal(["loaded", "opening", "leaving"], interstitial.Journal.Entries);
        Assert.True(ads.Service.IsShowingFullScreen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBannerAppearsAtTheBottomOnceItIsBothShownAndLoaded(bool showFirst)
    {
        var banner = ads.Service.CreateBanner("test-banner", AdSize.Banner, AdPosition.Bottom);
        var journal = AdJournal.Of(banner);
        if (showFirst)
        {
            banner.Show();
        }

        banner.LoadAd(AdFixture.Request);
        ads.Advance(1.5);
        // With Show called first, the banner appears as soon as the load is answered; otherwise it
        // is loaded but still hidden.
        Assert.Equal(showFirst, ads.Service.Banner is not null);

        // For showFirst this is a repeated Show, which must change nothing; for the other case it
        // is the call that makes the banner appear.
        banner.Show();
        ads.Deliver();
        Assert.Equal(new BannerPlacement(new AdSize(320, 50), AdPosition.Bottom), ads.Service.Banner);
        // Appearing raises no "opening"; for a banner that comes with a click.
        Assert.Equal(["loaded"], journal.Entries);
    }

    [Fact]
    public void AClickOnTheBannerOpensItLeavesForItsPageAndClosesIt()
    {
        var banner = ads.Loaded(AdFixture.Banner);

        ads.Service.ClickBanner();
        ads.Deliver();

        Assert.Equal(["loaded", "opening", "leaving", "closed"], banner.Journal.Entries);
        // The "closed" above ends the page the click opened, not the banner, which keeps its
        // place.
        Assert.NotNull(ads.Service.Banner);
    }

    [Fact]
    public void ABannerWhoseLoadFailedNeverAppearsNorTakesClicks()
    {
        using var noFill = new AdFixture(AdMode.NoFill);
        var banner = noFill.Create(AdFixture.Banner);

        banner.Load();
        noFill.Advance(1.5);
        // Create has already called Show on the banner, so the failed load is all that keeps it
        // off screen and the click without effect.
        noFill.Service.ClickBanner();
        noFill.Deliver();

        Assert.Null(noFill.Service.Banner);
        Assert.Equal(["failed: No fill"], banner.Journal.Entries);
    }
}
