using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Tock.Desktop.Host;
using Tock.Desktop.Overlays;
using Tock.Platform.GameServices;
using Tock.Tests.Platform.Ads;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Desktop;

/// <summary>
/// The controls of the overlays, fed this frame's presses (canvas units) and keys as SDL hands them
/// over, with no window: the leaderboard's ways out and its name field, the interstitial's call to
/// action, the rewarded video's CONTINUE and the banner's GET; a press a control takes is one the host ticks for.
/// </summary>
public sealed unsafe class OverlayControlTests : IDisposable
{
    private const float FrameSeconds = 1f / 60f;

    private readonly AdFixture ads = new();
    private readonly TempFolder folder = new();
    private readonly LocalGameServices services;
    private readonly ServiceOverlays overlays;

    public OverlayControlTests()
    {
        services = new LocalGameServices(folder.Path);
        overlays = new ServiceOverlays(ads.Service, services);
    }

    public static TheoryData<string, bool> WaysOut() => CaseTables.EachWithAndWithout("escape", "cross", "close");

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void TheLeaderboardClosesOnEscapeItsCrossAndItsCloseControl(string way, bool signedIn)
    {
        if (signedIn)
        {
            Assert.True(services.SignIn("Ann"));
            services.ReportScore("TopRank", 12f, null);
        }

        services.ShowLeaderboardUI();
        Assert.True(overlays.TakesEscape);
        List<Vector2> presses = way switch
        {
            "cross" => [Centre(GameServicesOverlay.CloseControl)],
            "close" => [Centre(GameServicesOverlay.ClosePill.Area)],
            _ => [],
        };

        var covered = overlays.TakeInput(FrameSeconds, presses, Keys(way == "escape" ? SDL_Keycode.SDLK_ESCAPE : null));

        Assert.False(services.IsOpen);
        Assert.True(covered, "The closing press reached the game.");
        Assert.Empty(presses);
        Assert.Equal(way != "escape", overlays.PressedAControl);
    }

    [Fact]
    public void TheNameFieldTakesEveryKeyWhereverThePanelIsPressed()
    {
        services.ShowLeaderboardUI();

        // A press on the board, on the heading, on the field itself: the keys still go to the name.
        overlays.TakeInput(FrameSeconds, [new Vector2(0f, 0f)], Keys(typed: "Mo"));
        Assert.False(overlays.PressedAControl, "A press on the board counted as a control's.");
        overlays.TakeInput(FrameSeconds, [new Vector2(0f, 600f), Centre(GameServicesOverlay.NameField)], Keys(typed: "nx"));
        overlays.TakeInput(FrameSeconds, [], Keys(SDL_Keycode.SDLK_BACKSPACE));
        Assert.Equal(("Mon", GameServicesScreen.SigningIn, true), (services.TypedName, services.Screen, overlays.IsTyping));

        overlays.TakeInput(FrameSeconds, [], Keys(SDL_Keycode.SDLK_RETURN));

        Assert.Equal(("Mon", GameServicesScreen.Board), (services.SignedInPlayer, services.Screen));
        Assert.False(overlays.IsTyping);
    }

    [Fact]
    public void TheCaretBlinksAWhileAfterTheCardComesUpOrAKeyThenRestsUntilTheNextKey()
    {
        services.ShowLeaderboardUI();
        overlays.TakeInput(FrameSeconds, [], Keys());
        foreach (var key in new[] { "", "A" })
        {
            overlays.TakeInput(FrameSeconds, [], Keys(typed: key));

            // The loop sleeps until each change is due, as a still screen's does.
            var blinking = 0.0;
            while (overlays.SecondsUntilChange is var due && double.IsFinite(due))
            {
                Assert.InRange(due, 0.0, GameServicesOverlay.CaretBlinkSeconds);
                overlays.TakeInput((float)Math.Max(due, 0.001), [], Keys());
                blinking += due;
                Assert.True(blinking < 3 * ServiceOverlays.CaretBlinksFor, "The caret never stopped blinking.");
            }

            Assert.InRange(blinking, ServiceOverlays.CaretBlinksFor - 0.1, ServiceOverlays.CaretBlinksFor + 0.1);
        }
    }

    [Theory]
    [InlineData(0.2)]
    [InlineData(2.9)]
    [InlineData(4.0)]
    public void TheInterstitialsPlayNowClosesItAtOnceForItAdvertisesTheGame(double shownFor)
    {
        var interstitial = ads.Loaded(AdFixture.Interstitial);
        interstitial.Show();
        ads.Advance(shownFor);

        overlays.TakeInput(FrameSeconds, [Centre(AdOverlay.PlayNow.Area)], Keys());
        ads.Deliver();

        Assert.False(ads.Service.IsShowingFullScreen);
        Assert.True(overlays.PressedAControl);
        Assert.Equal(["loaded", "opening", "leaving", "closed"], interstitial.Journal.Entries);
    }

    [Theory]
    [InlineData(2.0, false)]
    [InlineData(4.99, false)]
    [InlineData(5.0, true)]
    [InlineData(9.0, true)]
    public void TheVideoEndsOnAContinueThatGoesBackToTheGameWithTheReward(double watched, bool ended)
    {
        var video = ads.Loaded(AdFixture.Video);
        video.Show();
        ads.Advance(watched);

        // Where CONTINUE stands at the end; before the end nothing is there, and a press must not
        // close the video and forfeit the reward.
        overlays.TakeInput(FrameSeconds, [Centre(AdOverlay.Continue.Area)], Keys());
        ads.Deliver();

        Assert.Equal((!ended, ended), (ads.Service.IsShowingFullScreen, overlays.PressedAControl));
        Assert.Equal(ended ? ["loaded", "opening", "started", "rewarded: 1 second chance", "closed"] : ["loaded", "opening", "started"], video.Journal.Entries);
    }

    [Fact]
    public void TheBannersGetOpensNothingAndSaysSoOnTheStripForAFewSeconds()
    {
        var banner = ads.Loaded(AdFixture.Banner);
        var strip = new BannerStrip(ads.Service);
        var area = BannerStrip.AreaOf(ads.Service.Banner!.Value);

        Assert.False(strip.TakePress(new Vector2(area.X, area.Top + 10f), 10.0));
        Assert.Equal(BannerStrip.Pitch, strip.LineAt(10.0));
        Assert.True(strip.TakePress(new Vector2(area.X, area.Y), 10.0));
        ads.Deliver();

        Assert.Equal(BannerStrip.NothingToGet, strip.LineAt(12.9));
        Assert.Equal(BannerStrip.Pitch, strip.LineAt(13.0));
        Assert.Equal(["loaded", "opening", "leaving", "closed"], banner.Journal.Entries);
        Assert.NotNull(ads.Service.Banner);
    }

    public void Dispose()
    {
        ads.Dispose();

        // Its writer puts a signed-in board on disk on a timer: stopped first, it cannot write into a folder already gone.
        services.Dispose();
        folder.Dispose();
    }

    private static Vector2 Centre(CanvasRect rect) => new(rect.X, rect.Y);

    // One frame's keys, as SDL's key-down and text-input events bring them.
    private static WindowEvents Keys(SDL_Keycode? key = null, string typed = "")
    {
        var events = new WindowEvents();
        if (key is { } pressed)
        {
            var down = default(SDL_Event);
            down.type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN;
            down.key.key = pressed;
            events.Take(null, ref down);
        }

        if (typed.Length > 0)
        {
            var text = Marshal.StringToCoTaskMemUTF8(typed);
            try
            {
                var input = default(SDL_Event);
                input.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
                input.text.text = (byte*)text;
                events.Take(null, ref input);
            }
            finally
            {
                Marshal.FreeCoTaskMem(text);
            }
        }

        return events;
    }
}
