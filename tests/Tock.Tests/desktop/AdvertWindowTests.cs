using System.Text.Json;
using Tock.Platform.Storage;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The house adverts in the real window: the fourth loss brings the interstitial, which closes once
/// its close control appears; the second chance plays the rewarded video, and watching it to the end
/// and pressing its CONTINUE goes on with the same run.
/// </summary>
public sealed class AdvertWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void TheFourthLossShowsTheInterstitialAndAWatchedVideoPlaysOnWithTheSameScore()
    {
        // Three losses already counted, and clocks that fill in four seconds: the next loss is the fourth.
        using var run = WindowRun.Start(data => new FileKeyValueStore(data).SetString("SaveData", """{"score":0,"highScore":0,"currentStage":0,"fillSpeed":4,"ChanceOnce":true,"firstTime":true,"loseTime":3}"""));
        var (app, data) = (run.App, run.Data);
        run.PlayThenQuit(output, () =>
        {
            Wait(app, data, "title", s => s.Pixel(150, 20).IsReddish, 10);

            // The banner, the interstitial and the video loaded before the loss that wants one.
            app.WaitForLogged("HandleAdLoaded event received", 2, TimeSpan.FromSeconds(10));
            app.WaitForLogged("HandleRewardBasedVideoLoaded event received", 1, TimeSpan.FromSeconds(10));
            CanvasShot.Click(app, 0, -470);
            Thread.Sleep(300);
            CanvasShot.Click(app, 0, -60);
            Wait(app, data, "interstitial", s => s.Pixel(0, -470).IsReddish && s.Pixel(-300, 0).IsDark && s.Pixel(-430, 0).IsDark, 12);

            // Esc over the advert opens no pause menu beneath it. The close control comes after a few
            // seconds of the advert; a click where it will be does nothing before it.
            app.SendKey("Escape");
            ClickUntil(app, data, 330, 610, "lose menu", s => s.Pixel(-200, -290).IsReddish && s.Pixel(0, -470).IsDark, 13);

            CanvasShot.Click(app, 0, -150);
            Wait(app, data, "rewarded video", s => s.Pixel(-200, -290).IsDark && s.Pixel(0, -470).IsDark && !s.Pixel(-200, -150).IsGold, 5);

            // The progress bar's track, ahead of its fill, is one flat grey: no seams, no dashes.
            var video = new CanvasShot(app.Screenshot(Path.Combine(data, "video-track.png")));
            AssertFlat(video, 150f, 300f, -528f, -509f, "the video's progress track");

            // Closing before the end would forfeit the reward: wait for the video's end, where the
            // progress bar gives way to a wide CONTINUE that goes back to the game.
            Wait(app, data, "watched video", s => s.Pixel(-250, -470).IsGold && s.Pixel(250, -470).IsGold && s.Pixel(0, -530).IsGold, 15);
            CanvasShot.Click(app, 0, -470);
            Wait(app, data, "play on", s => s.Pixel(-400, 0).IsWhite && s.Pixel(40, -60).IsReddish, 5);
            CanvasShot.Click(app, 0, -60);
            Thread.Sleep(300);
        });

        var log = run.ReadLog();
        Assert.Contains("HandleRewardBasedVideoRewarded event received for 1 second chance", log, StringComparison.Ordinal);
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json")));
        using var record = JsonDocument.Parse(store.RootElement.GetProperty("SaveData").GetString()!);

        // One tap before the loss and one after the second chance: the run went on, it did not restart.
        Assert.Equal(2, record.RootElement.GetProperty("highScore").GetInt32());
        Assert.Equal(0, record.RootElement.GetProperty("loseTime").GetInt32());
        Directory.Delete(data, recursive: true);
    }

    // Every pixel of the canvas area within a few levels of its first.
    private static void AssertFlat(CanvasShot shot, float left, float right, float bottom, float top, string what)
    {
        var first = shot.Pixel(left, top);
        for (var y = bottom; y <= top; y++)
        {
            for (var x = left; x <= right; x++)
            {
                var p = shot.Pixel(x, y);
                Assert.True(Math.Abs(p.R - first.R) <= 6 && Math.Abs(p.G - first.G) <= 6 && Math.Abs(p.B - first.B) <= 6, $"{what} is not flat at {x},{y}: {p} beside {first}.");
            }
        }
    }

    private void ClickUntil(DesktopApp app, string data, float x, float y, string what, Func<CanvasShot, bool> seen, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            CanvasShot.Click(app, x, y);
            var shot = new CanvasShot(app.Screenshot(Path.Combine(data, what.Replace(' ', '-') + ".png")));
            if (seen(shot))
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline && !app.HasExited, $"Clicking at {x},{y} never brought the {what}.\n{app.Output}");
            Thread.Sleep(400);
        }
    }

    private void Wait(DesktopApp app, string data, string what, Func<CanvasShot, bool> seen, int seconds) =>
        CanvasShot.WaitFor(app, data, what, seen, TimeSpan.FromSeconds(seconds), output);
}
