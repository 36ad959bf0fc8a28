using System.Text.Json;
using Tock.Platform.Storage;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The house adverts in the real window: the fourth loss brings the interstitial, which closes once
/// its close control appears; the second chance plays the rewarded video, and watching it to the end
/// goes on with the same run.
/// </summary>
public sealed class AdvertWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_fourth_loss_shows_the_interstitial_and_a_watched_video_plays_on_with_the_same_score()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);

        // Three losses already counted, and clocks that fill in four seconds: the next loss is the fourth.
        new FileKeyValueStore(data).SetString("SaveData", """{"score":0,"highScore":0,"currentStage":0,"fillSpeed":4,"ChanceOnce":true,"firstTime":true,"loseTime":3}""");
        using var display = XvfbDisplay.Start();
        using var app = DesktopApp.Launch(display, data, "--seed", "3");
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            Wait(app, data, "title", s => s.Pixel(150, 20).IsReddish, 10);

            // Time for the adverts to load before the loss that wants one.
            Thread.Sleep(2000);
            CanvasShot.Click(app, 0, -470);
            Thread.Sleep(300);
            CanvasShot.Click(app, 0, -60);
            Wait(app, data, "interstitial", s => s.Pixel(0, -470).IsReddish && s.Pixel(-300, 0).IsDark && s.Pixel(-430, 0).IsDark, 12);

            Thread.Sleep(3300);
            CanvasShot.Click(app, 330, 610);
            Wait(app, data, "lose menu", s => s.Pixel(-200, -290).IsReddish && s.Pixel(0, -470).IsDark, 5);

            CanvasShot.Click(app, 0, -150);
            Wait(app, data, "rewarded video", s => s.Pixel(-200, -290).IsDark && s.Pixel(0, -470).IsDark && !s.Pixel(-200, -150).IsGold, 5);

            Thread.Sleep(5500);
            CanvasShot.Click(app, 330, 610);
            Wait(app, data, "play on", s => s.Pixel(-400, 0).IsWhite && s.Pixel(40, -60).IsReddish, 5);
            CanvasShot.Click(app, 0, -60);
            Thread.Sleep(300);

            app.SendKey("Escape");
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        }
        finally
        {
            output.WriteLine(app.Output);
        }

        var log = File.ReadAllText(Path.Combine(data, "tock.log"));
        Assert.Contains("HandleRewardBasedVideoRewarded event received for 1 second chance", log, StringComparison.Ordinal);
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json")));
        using var record = JsonDocument.Parse(store.RootElement.GetProperty("SaveData").GetString()!);

        // One tap before the loss and one after the second chance: the run went on, it did not restart.
        Assert.Equal(2, record.RootElement.GetProperty("highScore").GetInt32());
        Assert.Equal(0, record.RootElement.GetProperty("loseTime").GetInt32());
        Directory.Delete(data, recursive: true);
    }

    private void Wait(DesktopApp app, string data, string what, Func<CanvasShot, bool> seen, int seconds) =>
        CanvasShot.WaitFor(app, data, what, seen, TimeSpan.FromSeconds(seconds), output);
}
