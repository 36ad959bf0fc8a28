using System.Diagnostics;
using System.Globalization;
using Tock.Desktop.Overlays;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// A still screen costs what the settled title costs: the loop waits on events instead of drawing
/// every frame. Measured as the game's CPU time (user and system, every thread, the software
/// renderer's included) over a stretch of wall time on each screen of one launch.
/// </summary>
public sealed class StillScreenCpuTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(5);

    // Generous: a still screen may cost half as much again as the title and five hundredths of a
    // core more; one drawn every frame in software costs most of a core.
    private const double Times = 1.5;
    private const double Plus = 0.05;

    [SkippableFact]
    public void ThePausedScreenTheBoardAndTheSettledLoseMenuCostNoMoreThanTheTitle()
    {
        using var run = WindowRun.Start();
        var app = run.App;
        var shares = new List<(string Screen, double Share)>();
        run.PlayThenQuit(output, () =>
        {
            // The title's clock fills for 5 s as it opens; after that nothing on it moves.
            WaitFor(app, run.Data, "title", s => s.Pixel(150, 20).IsReddish, TimeSpan.FromSeconds(10));
            Thread.Sleep(TimeSpan.FromSeconds(5.5));
            shares.Add(("title", CoreShare(app, Long)));

            CanvasShot.Click(app, 0, -600);
            WaitFor(app, run.Data, "leaderboard", s => s.Pixel(290, 360).IsReddish && s.Pixel(0, -520).IsReddish, TimeSpan.FromSeconds(5));

            // Its name field's caret blinks a while, then stays on.
            Thread.Sleep(TimeSpan.FromSeconds(ServiceOverlays.CaretBlinksFor + 0.5));
            shares.Add(("leaderboard open", CoreShare(app, Short)));
            app.SendKey("Escape");
            WaitFor(app, run.Data, "title again", s => s.Pixel(150, 20).IsReddish, TimeSpan.FromSeconds(5));

            // The title slides back in from where the board held it.
            Thread.Sleep(TimeSpan.FromSeconds(1));

            // A first launch: the play hint is up above the field when the run pauses.
            app.SendKey("Return");
            WaitFor(app, run.Data, "play", s => s.Pixel(-400, 0).IsWhite && s.Pixel(40, -60).IsReddish, TimeSpan.FromSeconds(5));
            app.FocusAway();
            WaitFor(app, run.Data, "pause menu", s => s.Pixel(-400, 0).IsDark && s.Pixel(-180, 10).IsReddish, TimeSpan.FromSeconds(5));
            shares.Add(("paused, the hint waiting", CoreShare(app, Long)));
            app.FocusBack();
            CanvasShot.Click(app, -400, 600);

            // Nothing is tapped: the clock fills and the run is lost.
            WaitFor(app, run.Data, "lose menu", s => s.Pixel(-430, -700).IsDark && s.Pixel(-250, -290).IsReddish, TimeSpan.FromSeconds(15));
            Thread.Sleep(TimeSpan.FromSeconds(1.5));
            shares.Add(("lose menu", CoreShare(app, Short)));
        });

        var title = shares[0].Share;
        foreach (var (screen, share) in shares)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{screen}: {share:P1} of a core"));
        }

        Assert.All(shares, s => Assert.True(
            s.Share <= (title * Times) + Plus,
            string.Create(CultureInfo.InvariantCulture, $"The {s.Screen} costs {s.Share:P1} of a core, the title {title:P1}.")));
    }

    // The game's CPU time over a stretch of wall time, as a share of one core.
    private static double CoreShare(DesktopApp app, TimeSpan over)
    {
        var clock = Stopwatch.StartNew();
        var before = app.CpuTime();
        Thread.Sleep(over);
        var used = app.CpuTime() - before;
        return used / clock.Elapsed;
    }

    private void WaitFor(DesktopApp app, string folder, string what, Func<CanvasShot, bool> seen, TimeSpan timeout) =>
        CanvasShot.WaitFor(app, folder, what, seen, timeout, output);
}
