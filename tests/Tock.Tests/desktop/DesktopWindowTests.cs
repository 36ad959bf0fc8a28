using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The shipped desktop program end to end, in a real window on a private Xvfb: it draws its title
/// screen, QUIT in the Esc pause menu (or SIGTERM, as when the desktop session ends) closes it with exit code 0, and
/// closing saved the record and logged it.
/// </summary>
public sealed class DesktopWindowTests(ITestOutputHelper output)
{
    private static readonly string[] RecordMembers = ["score", "highScore", "currentStage", "fillSpeed", "ChanceOnce", "firstTime", "loseTime"];

    [SkippableTheory]
    [InlineData("Quit")]
    [InlineData("SIGTERM")]
    public void TheTitleScreenIsDrawnAndClosingSavesTheRecord(string close)
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        output.WriteLine($"data folder {data}");

        using var display = XvfbDisplay.Start();
        output.WriteLine($"Xvfb on {display.Name}");
        using var app = DesktopApp.Launch(display, data);
        try
        {
            var window = app.WaitForWindow(TimeSpan.FromSeconds(20));
            output.WriteLine($"window {window}");

            var shot = WaitForTitleScreen(app, Path.Combine(data, "title.png"), TimeSpan.FromSeconds(10));
            Assert.True(shot.Looks.IsTitleScreen, $"The title screen was not drawn: {shot.Looks}. Screenshot: {shot.Path}\n{app.Output}");

            if (close == "SIGTERM")
            {
                app.AskToEnd();
            }
            else
            {
                app.QuitFromPauseMenu();
            }

            var exitCode = app.WaitForExit(TimeSpan.FromSeconds(15));
            Assert.True(exitCode == 0, $"The game exited with code {exitCode}.\n{app.Output}");
        }
        finally
        {
            output.WriteLine(app.Output);
        }

        AssertSavedAFreshRecord(Path.Combine(data, "store.json"));
        var log = File.ReadAllText(Path.Combine(data, "tock.log"));
        Assert.Contains("Window closed; saving", log, StringComparison.Ordinal);
        Assert.Contains("Tock closed", log, StringComparison.Ordinal);

        // Kept only when the test fails, for the screenshot and the log.
        Directory.Delete(data, recursive: true);
    }

    // How start-up is timed whole: one frame presented, then the ordinary close, saving.
    [SkippableFact]
    public void AskedToQuitAfterTheFirstFrameItDrawsOneAndClosesAsTheCloseButtonDoes()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var display = XvfbDisplay.Start();
        using var app = DesktopApp.Launch(display, data, "--quit-after-first-frame");
        try
        {
            var exitCode = app.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.True(exitCode == 0, $"The game exited with code {exitCode}.\n{app.Output}");
        }
        finally
        {
            output.WriteLine(app.Output);
        }

        var log = File.ReadAllText(Path.Combine(data, "tock.log"));
        Assert.Single(log.Split('\n'), line => line.Contains("First frame drawn", StringComparison.Ordinal));
        Assert.Contains("Frames: 1 frames;", log, StringComparison.Ordinal);
        Assert.Contains("Tock closed", log, StringComparison.Ordinal);
        AssertSavedAFreshRecord(Path.Combine(data, "store.json"));
        Directory.Delete(data, recursive: true);
    }

    // The window can exist a moment before its first frame is shown, the more so on a busy machine.
    private (string Path, ScreenLook Looks) WaitForTitleScreen(DesktopApp app, string path, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        Thread.Sleep(500);
        while (true)
        {
            var looks = ScreenLook.Of(app.Screenshot(path));
            output.WriteLine($"after {clock.Elapsed.TotalSeconds:0.0} s: {looks}");
            if (looks.IsTitleScreen || clock.Elapsed > timeout || app.HasExited)
            {
                return (path, looks);
            }

            Thread.Sleep(250);
        }
    }

    private static void AssertSavedAFreshRecord(string storePath)
    {
        Assert.True(File.Exists(storePath), $"No store at {storePath}.");
        using var store = JsonDocument.Parse(File.ReadAllText(storePath));
        Assert.Equal(JsonValueKind.Object, store.RootElement.ValueKind);
        Assert.True(store.RootElement.TryGetProperty("SaveData", out var saved), $"The store has no \"SaveData\": {store.RootElement}");
        Assert.Equal(JsonValueKind.String, saved.ValueKind);

        var text = saved.GetString()!;
        Assert.DoesNotContain(' ', text);
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain('\r', text);
        Assert.DoesNotContain('\t', text);

        using var record = JsonDocument.Parse(text);
        Assert.Equal(RecordMembers, record.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.Equal(0, record.RootElement.GetProperty("score").GetInt32());
        Assert.True(record.RootElement.GetProperty("firstTime").GetBoolean(), $"firstTime is not true in {text}");
    }
}

/// <summary>
/// What a screenshot shows, in the terms the title screen can be recognised by: a dark canvas
/// (letterboxed in black when the window's shape differs) with, in the middle fifth of the width,
/// light text and the red of the large sweeping clock.
/// </summary>
public sealed record ScreenLook(int Width, int Height, Rgb Commonest, double CommonestShare, int Colours, Rgb? Light, Rgb? Red)
{
    public bool IsTitleScreen =>
        Colours > 2
        && Math.Max(Commonest.R, Math.Max(Commonest.G, Commonest.B)) <= 60
        && Light is not null
        && Red is not null;

    public static ScreenLook Of(PngImage image)
    {
        var counts = new Dictionary<Rgb, int>();
        Rgb? light = null;
        Rgb? red = null;
        var bandStart = image.Width * 2 / 5;
        var bandEnd = image.Width * 3 / 5;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                counts[p] = counts.GetValueOrDefault(p) + 1;
                if (x < bandStart || x >= bandEnd)
                {
                    continue;
                }

                if (p.R >= 200 && p.G >= 200 && p.B >= 200)
                {
                    light ??= p;
                }

                // Clearly red (the accent is #FF5E4D), not the gold of the high score (#FFC43D).
                if (p.R >= 200 && p.G <= 150 && p.B <= 150 && p.R - p.G >= 80)
                {
                    red ??= p;
                }
            }
        }

        var commonest = counts.MaxBy(c => c.Value);
        return new ScreenLook(image.Width, image.Height, commonest.Key, (double)commonest.Value / (image.Width * image.Height), counts.Count, light, red);
    }

    public override string ToString() =>
        $"{Width}x{Height}, commonest {Commonest} ({CommonestShare:P0}), {Colours} colours, "
        + $"light {Light?.ToString() ?? "none"}, red {Red?.ToString() ?? "none"} in the middle fifth";
}
