using System.Diagnostics;
using System.Text.Json;
using Tock.Platform.Storage;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// A whole short game in the real window, driven by real X input: play, see the first clock, let it
/// fill, see the lose menu, restart, quit, and find the loss counted in the save; and a lose menu
/// that offers no second chance shows nothing of its control and closes up; Enter or Space on the title plays; Esc pauses
/// a run with its time standing still, and Enter resumes it; a run left for another window comes
/// back paused until a tap.
/// </summary>
public sealed class PlayWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void ALostRunShowsTheLoseMenuAndRestartPlaysAgain()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var folder = PlayThenQuit(null, (app, data) =>
        {
            Click(app, 0, -470);
            WaitFor(app, data, "play", s => s.Pixel(-400, 0).IsWhite && s.Pixel(40, -60).IsReddish, TimeSpan.FromSeconds(5));

            WaitFor(app, data, "lose menu", s => s.Pixel(-430, -700).IsDark && s.Pixel(0, 200).IsDark && s.Pixel(-200, -290).IsReddish, TimeSpan.FromSeconds(15));

            Click(app, 0, -290);
            WaitFor(app, data, "play again", s => s.Pixel(-400, 0).IsWhite && s.Pixel(40, -60).IsReddish, TimeSpan.FromSeconds(5));
        });

        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "store.json")));
        using var record = JsonDocument.Parse(store.RootElement.GetProperty("SaveData").GetString()!);
        Assert.Equal(1, record.RootElement.GetProperty("loseTime").GetInt32());
        Assert.Equal(0, record.RootElement.GetProperty("score").GetInt32());
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void EscPausesARunLongerThanItsClockTakesToFillAndEnterResumesIt() => PauseThenResume(
        app => app.SendKey("Escape"),
        app =>
        {
            // A new player's clock fills in 6 s: were the time running, the run would be lost by now.
            Thread.Sleep(TimeSpan.FromSeconds(7));
            app.SendKey("Return");
        });

    [SkippableFact]
    public void ARunLeftForAnotherWindowComesBackPausedAndATapAnywhereResumesIt() => PauseThenResume(
        app => app.FocusAwayAndBack(TimeSpan.FromSeconds(1)),
        app => Click(app, -400, 600));

    // Plays, pauses the run one way, sees the pause menu over it, resumes another way, and sees the run go on.
    private void PauseThenResume(Action<DesktopApp> pause, Action<DesktopApp> resume)
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var folder = PlayThenQuit(null, (app, data) =>
        {
            Click(app, 0, -470);
            WaitFor(app, data, "play", s => s.Pixel(-400, 0).IsWhite && s.Pixel(40, -60).IsReddish, TimeSpan.FromSeconds(5));
            pause(app);
            WaitFor(app, data, "pause menu", s => s.Pixel(-400, 0).IsDark && s.Pixel(-180, 10).IsReddish, TimeSpan.FromSeconds(5));
            resume(app);
            WaitFor(app, data, "resumed", s => s.Pixel(-400, 0).IsWhite && s.Pixel(40, -60).IsReddish, TimeSpan.FromSeconds(3));
        });

        Directory.Delete(folder, recursive: true);
    }

    [SkippableTheory]
    [InlineData("Return")]
    [InlineData("KP_Enter")]
    [InlineData("space")]
    public void EnterOrSpaceOnTheTitlePressesPlay(string key)
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var folder = PlayThenQuit(null, (app, data) =>
        {
            app.SendKey(key);
            WaitFor(app, data, "play", s => s.Pixel(-400, 0).IsWhite && s.Pixel(40, -60).IsReddish, TimeSpan.FromSeconds(5));
        });

        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void ALoseMenuWithNoSecondChanceShowsNoGoldPillAndClosesUp()
    {
        ExternalTool.RequireWindowToolsOrSkip();

        // The chance was used on the last loss and the best is out of reach: this loss offers none.
        var stored = """{"score":0,"highScore":50,"currentStage":0,"fillSpeed":1,"ChanceOnce":false,"firstTime":true,"loseTime":0}""";
        var folder = PlayThenQuit(stored, (app, data) =>
        {
            Click(app, 0, -470);
            WaitFor(app, data, "lose menu", s => s.Pixel(-430, -700).IsDark && s.Pixel(-250, -150).IsReddish, TimeSpan.FromSeconds(10));

            // RESTART where the gold pill would be, its backing's ends and edges, and no gold anywhere there.
            var shot = new CanvasShot(app.Screenshot(Path.Combine(data, "settled-lose-menu.png")));
            (float X, float Y)[] pill = [(-240f, -150f), (240f, -150f), (-200f, -110f), (200f, -190f), (0f, -106f)];
            Assert.All(pill, p => Assert.True(shot.Pixel(p.X, p.Y).IsReddish, $"Not RESTART at {p}: {shot.Pixel(p.X, p.Y)}."));

            // HOME right under it, and the card closed up beneath: below it, the black behind the card.
            (float X, float Y)[] below = [(-300f, -420f), (0f, -420f), (300f, -460f)];
            Assert.True(shot.Pixel(-240f, -270f).IsGrey, $"Not HOME under RESTART: {shot.Pixel(-240f, -270f)}.");
            Assert.All(below, p => Assert.True(shot.Pixel(p.X, p.Y).IsBlack, $"Not the black behind the card at {p}: {shot.Pixel(p.X, p.Y)}."));
        });

        Directory.Delete(folder, recursive: true);
    }

    // Starts the game on a fresh data folder (holding the stored record, if any), plays from the
    // settled title, quits from the pause menu, and hands back the folder.
    private string PlayThenQuit(string? storedRecord, Action<DesktopApp, string> play)
    {
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        if (storedRecord is not null)
        {
            new FileKeyValueStore(data).SetString("SaveData", storedRecord);
        }

        using var display = XvfbDisplay.Start();
        using var app = DesktopApp.Launch(display, data, "--seed", "3");
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            WaitFor(app, data, "title", s => s.Pixel(150, 20).IsReddish, TimeSpan.FromSeconds(10));
            play(app, data);
            app.QuitFromPauseMenu();
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        }
        finally
        {
            output.WriteLine(app.Output);
        }

        return data;
    }

    private static void Click(DesktopApp app, float canvasX, float canvasY) => CanvasShot.Click(app, canvasX, canvasY);

    private void WaitFor(DesktopApp app, string folder, string what, Func<CanvasShot, bool> seen, TimeSpan timeout) =>
        CanvasShot.WaitFor(app, folder, what, seen, timeout, output);
}

/// <summary>
/// A screenshot of the game's window read in canvas units (origin at the centre, y up), for a window
/// at its opening size of 540 by 960, where the canvas is drawn at 0.6 pixels a unit.
/// </summary>
internal sealed class CanvasShot(PngImage image)
{
    private const float Scale = 0.6f;

    public Rgb Pixel(float x, float y) => image[(int)(270f + (x * Scale)), (int)(480f - (y * Scale))];

    /// <summary>Whether any pixel of the canvas area, in steps of one window pixel, is as <paramref name="looks"/> says.</summary>
    public bool AnyPixel(float left, float right, float bottom, float top, Func<Rgb, bool> looks)
    {
        for (var y = bottom; y <= top; y += 1f / Scale)
        {
            for (var x = left; x <= right; x += 1f / Scale)
            {
                if (looks(Pixel(x, y)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The title's clock in view, and the game's own leaderboard panel (its gold trophy over the clock's place) gone.</summary>
    public bool ShowsTheTitleWithoutTheBoardPanel => Pixel(150f, 20f).IsReddish && !Pixel(40f, 200f).IsGold;

    /// <summary>
    /// The title's texts faded in all the way: some pixel of LEADERBOARD at its full grey, which the
    /// label, still fading over the dark background, never reaches before.
    /// </summary>
    public bool ShowsTheTitleFadedIn => AnyPixel(-220f, 220f, -625f, -575f, p => Math.Abs(p.R - 150) <= 4 && Math.Abs(p.G - 154) <= 4 && Math.Abs(p.B - 170) <= 4);

    /// <summary>How far, in canvas units, the gold letters of the board panel's line above CLOSE span.</summary>
    public float FootSpan()
    {
        const float footY = -432f;
        var (from, to) = (float.MaxValue, float.MinValue);
        for (var x = -400f; x <= 400f; x += 1.5f)
        {
            for (var dy = -9f; dy <= 9f; dy += 3f)
            {
                var p = Pixel(x, footY + dy);
                if (p.R >= 150 && p.G >= 110 && p.B <= 120)
                {
                    (from, to) = (Math.Min(from, x), Math.Max(to, x));
                }
            }
        }

        return to - from;
    }

    public static (int X, int Y) ToWindow(float canvasX, float canvasY) =>
        ((int)MathF.Round(270f + (canvasX * Scale)), (int)MathF.Round(480f - (canvasY * Scale)));

    public static void Click(DesktopApp app, float canvasX, float canvasY)
    {
        var (x, y) = ToWindow(canvasX, canvasY);
        app.Click(x, y);
    }

    /// <summary>Takes screenshots until one shows what is awaited, or fails the test with the last one kept.</summary>
    public static void WaitFor(DesktopApp app, string folder, string what, Func<CanvasShot, bool> seen, TimeSpan timeout, ITestOutputHelper output)
    {
        var clock = Stopwatch.StartNew();
        var path = Path.Combine(folder, what.Replace(' ', '-') + ".png");
        while (true)
        {
            var shot = new CanvasShot(app.Screenshot(path));
            if (seen(shot))
            {
                output.WriteLine($"{what} after {clock.Elapsed.TotalSeconds:0.0} s");
                return;
            }

            Assert.True(clock.Elapsed < timeout && !app.HasExited, $"Did not see the {what} within {timeout.TotalSeconds:0} s; last screenshot {path}.\n{app.Output}");
            Thread.Sleep(200);
        }
    }
}

internal static class RgbLooks
{
    extension(Rgb p)
    {
        public bool IsWhite => p.R >= 240 && p.G >= 240 && p.B >= 240;

        public bool IsDark => p.R <= 60 && p.G <= 60 && p.B <= 60;

        public bool IsReddish => p.R >= 200 && p.R - p.G >= 60 && p.B <= 120;

        public bool IsGold => p.R >= 200 && p.G >= 150 && p.B <= 110 && p.R - p.G < 80;

        public bool IsGrey => p.R is >= 120 and <= 200 && Math.Abs(p.R - p.G) <= 20 && Math.Abs(p.B - p.R) <= 40;

        public bool IsBlack => p.R <= 10 && p.G <= 10 && p.B <= 10;
    }
}
