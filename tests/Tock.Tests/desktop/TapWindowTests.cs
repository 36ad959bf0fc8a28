using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tock.Gameplay;
using Tock.Platform.Storage;
using Tock.Session.Replay;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// Every tap counts, and once, however it is sent: presses held as long as a slow player holds them,
/// instant clicks as a touchpad sends them (press and release together), two clicks inside one frame
/// on two clocks, and instant clicks under a window manager that grabs the button to focus on click.
/// Each tap must show in the saved high score, and the run the window recorded must replay headless
/// to the same end.
/// </summary>
public sealed class TapWindowTests(ITestOutputHelper output)
{
    private const int FarFromLastTap = 40;

    [SkippableFact]
    public void HeldAndInstantPressesEachScoreOnce()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = NewDataFolder();
        var highScore = PlayThenQuit(data, app =>
        {
            var (playX, playY) = CanvasShot.ToWindow(0, -470);
            app.Hold(playX, playY, TimeSpan.FromSeconds(0.5));

            (int X, int Y) last = (-1000, -1000);
            for (var tap = 1; tap <= 3; tap++)
            {
                var clock = WaitForClocks(app, data, $"clock {tap}", 1, last)[0];
                if (tap < 3)
                {
                    app.Click(clock.X, clock.Y);
                }
                else
                {
                    app.Hold(clock.X, clock.Y, TimeSpan.FromSeconds(0.5));
                }

                last = clock;
            }

            WaitForClocks(app, data, "the clock after the last tap", 1, last);
        });

        Assert.Equal(3, highScore);
        Directory.Delete(data, recursive: true);
    }

    [SkippableTheory]
    [InlineData(0, false)]
    [InlineData(30, true)]
    public void TwoInstantClicksOnTwoClocksAreTwoPresses(int millisecondsApart, bool windowManager)
    {
        ExternalTool.RequireWindowToolsOrSkip(windowManager ? [WindowManager.Tool] : []);
        var data = NewDataFolder();

        // Stage 11 (index 10), where the clocks come in pairs, and slow clocks so both wait for the taps.
        StartAtStage(data, 10);
        var pressed = new List<(string, (int X, int Y))> { ("PLAY", Play) };

        // Seed 24 puts each pair's clocks well apart and away from the opening clock.
        var highScore = PlayThenQuit(data, app =>
        {
            app.Click(Play.X, Play.Y);

            // A run opens with one clock in the middle; the pairs follow it.
            var first = WaitForClocks(app, data, "the opening clock", 1)[0];
            app.Click(first.X, first.Y);
            var pair = WaitForClocks(app, data, "a pair of clocks", 2, first);

            // Inside one frame, or as quick as a double-click but each on its own clock.
            app.ClickAll(pair, TimeSpan.FromMilliseconds(millisecondsApart));
            pressed.AddRange([("the opening clock", first), ("one of the pair", pair[0]), ("the other of the pair", pair[1])]);

            // The next pair comes only when both were tapped.
            WaitForClocks(app, data, "the next pair", 2, pair);
        }, seed: 24, windowManager: windowManager);

        // The run's score is the stage index plus its taps.
        Assert.Equal(13, highScore);
        AssertPressedOnceEach(data, [.. pressed, ("QUIT", Quit)]);
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void AClickOnAClockWithATrapRightUnderItTakesTheClock()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = NewDataFolder();

        // Stage 22 (index 21) has a trap beside each clock; with seed 155 the first pair puts both on
        // the spawn point at (220, -122.7), as the headless circle tests check.
        StartAtStage(data, 21);
        var loseTime = -1;
        var highScore = PlayThenQuit(data, app =>
        {
            CanvasShot.Click(app, 0, -470);
            var first = WaitForClocks(app, data, "the opening clock", 1)[0];
            app.Click(first.X, first.Y);
            var pair = WaitForClocks(app, data, "the clock on its trap", 1, first)[0];
            var (x, y) = CanvasShot.ToWindow(220f, -122.7f);
            Assert.True(Math.Abs(pair.X - x) + Math.Abs(pair.Y - y) < 6, $"The pair came up at {pair}, not at {(x, y)}.");

            app.Click(x, y);
            WaitForClocks(app, data, "the next clock", 1, first, pair);
        }, seed: 155, record => loseTime = record.GetProperty("loseTime").GetInt32());

        Assert.Equal((23, 0), (highScore, loseTime));
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void ADoubleClickOnPlayLeavesOneClockOnTheField()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = NewDataFolder();
        var highScore = PlayThenQuit(data, app =>
        {
            var (playX, playY) = CanvasShot.ToWindow(0, -470);
            app.DoubleClick(playX, playY);
            var first = WaitForClocks(app, data, "the opening clock", 1)[0];
            app.Click(first.X, first.Y);

            // Once the tapped clock has faded out, a second clock of the same start would show where it was.
            Thread.Sleep(TimeSpan.FromSeconds(ClockWise.RemoveAfter + 0.4));
            var path = Path.Combine(data, "the-field-after-the-tap.png");
            var field = FieldClocks.Find(app.Screenshot(path));
            Assert.True(field.Count == 1 && field[0] != first, $"Expected only the next clock, found {string.Join(", ", field)}; screenshot {path}.");
        });

        Assert.Equal(1, highScore);
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void APairThatRunsOutTogetherIsOneLossAndTheRecordIsStoredAsTheMenuComesIn()
    {
        ExternalTool.RequireWindowToolsOrSkip(WindowManager.Tool);
        var data = NewDataFolder();

        // Stage 11 (index 10), whose pairs fill in the same frame; quick clocks so the loss comes soon.
        new FileKeyValueStore(data).SetString("SaveData", """{"score":0,"highScore":0,"currentStage":10,"fillSpeed":2,"ChanceOnce":true,"firstTime":true,"loseTime":0}""");
        (int LoseTime, bool ChanceOnce) atTheMenu = default;
        var highScore = PlayThenQuit(data, app =>
        {
            CanvasShot.Click(app, 0, -470);
            var first = WaitForClocks(app, data, "the opening clock", 1)[0];
            app.Click(first.X, first.Y);
            WaitForClocks(app, data, "a pair of clocks", 2, first);

            // Left alone, both run out; the lose menu offers the second chance the record held.
            CanvasShot.WaitFor(app, data, "lose menu with its second chance", s => s.Pixel(-240, -150).IsGold && s.Pixel(-240, -290).IsReddish, TimeSpan.FromSeconds(6), output);

            // Stored as the menu came in, long before the quit's save.
            var stored = StoredRecordIn(data);
            atTheMenu = (stored.GetProperty("loseTime").GetInt32(), stored.GetProperty("ChanceOnce").GetBoolean());
        }, seed: 24, windowManager: true);

        Assert.Equal((11, 1, false), (highScore, atTheMenu.LoseTime, atTheMenu.ChanceOnce));
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void FiveInstantClicksOnFiveClocksUnderAWindowManagerAreFivePresses()
    {
        ExternalTool.RequireWindowToolsOrSkip(WindowManager.Tool);
        var data = NewDataFolder();
        var pressed = new List<(string, (int X, int Y))> { ("PLAY", Play) };

        // Seed 3 puts each of the first six clocks away from the one before it, still fading there.
        var highScore = PlayThenQuit(data, app =>
        {
            app.Click(Play.X, Play.Y);
            (int X, int Y) last = (-1000, -1000);
            for (var tap = 1; tap <= 5; tap++)
            {
                last = WaitForClocks(app, data, $"clock {tap}", 1, last)[0];
                app.Click(last.X, last.Y);
                pressed.Add(($"clock {tap}", last));
            }

            WaitForClocks(app, data, "the clock after the last tap", 1, last);
        }, seed: 3, windowManager: true);

        Assert.Equal(5, highScore);
        AssertPressedOnceEach(data, [.. pressed, ("QUIT", Quit)]);
        Directory.Delete(data, recursive: true);
    }

    // Where PLAY on the title and QUIT in the pause menu are, in window pixels at the opening size.
    private static (int X, int Y) Play => CanvasShot.ToWindow(0, -470);

    private static (int X, int Y) Quit => CanvasShot.ToWindow(0, -130);

    // A saved record that starts the next run at that stage index, with slow clocks that wait for the taps.
    private static void StartAtStage(string data, int stage) => new FileKeyValueStore(data).SetString(
        "SaveData", $$"""{"score":0,"highScore":0,"currentStage":{{stage}},"fillSpeed":6,"ChanceOnce":true,"firstTime":true,"loseTime":0}""");

    // The run log holds exactly the presses made, in order, each where it was made.
    private static void AssertPressedOnceEach(string data, IReadOnlyList<(string Name, (int X, int Y) At)> made)
    {
        var log = RunLogReader.Read(Assert.Single(Directory.GetFiles(Path.Combine(data, "runs"), "*.tockrun")), RulesVersion.Current);
        var logged = log.Events.Where(e => e.Kind == RunEventKind.Press).Select(e => e.Point).ToList();
        var matches = logged.Count == made.Count && logged.Zip(made).All(p => Vector2.Distance(p.First, CanvasPoint(p.Second.At)) < 2f);
        Assert.True(matches, $"Pressed {string.Join(", ", made.Select(m => $"{m.Name} {CanvasPoint(m.At)}"))}; the run log holds {logged.Count} presses: {string.Join(", ", logged)}.");
    }

    // A window pixel at the opening size in canvas units, the run log's.
    private static Vector2 CanvasPoint((int X, int Y) window) => new((window.X - 270f) / 0.6f, (480f - window.Y) / 0.6f);

    // Starts the game on the data folder (with openbox framing its window when asked), plays from the
    // settled title, quits from the pause menu, and reads the high score it saved on the way out.
    private int PlayThenQuit(string data, Action<DesktopApp> play, int seed = 5, Action<JsonElement>? readRecord = null, bool windowManager = false)
    {
        using var display = XvfbDisplay.Start();
        using var manager = windowManager ? WindowManager.Start(display) : null;
        using var app = DesktopApp.Launch(display, data, "--seed", seed.ToString(CultureInfo.InvariantCulture));
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            CanvasShot.WaitFor(app, data, "title", s => s.Pixel(150, 20).IsReddish, TimeSpan.FromSeconds(10), output);
            play(app);
            app.QuitFromPauseMenu();
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        }
        finally
        {
            output.WriteLine(app.Output);
        }

        var highScore = SavedHighScore(data, readRecord);
        RunReplaysToTheSameEnd(data, highScore);
        return highScore;
    }

    // What the window recorded, real X input and all, checked headless by the program itself.
    private void RunReplaysToTheSameEnd(string data, int highScore)
    {
        var log = Assert.Single(Directory.GetFiles(Path.Combine(data, "runs"), "*.tockrun"));
        var checkedRun = HeadlessReplayRun.Check(log, Path.Combine(data, "replay"), TimeSpan.FromSeconds(60));
        output.WriteLine(checkedRun.ToString());
        Assert.Equal(0, checkedRun.ExitCode);
        Assert.Contains($"the run ends as recorded, with a high score of {highScore}", checkedRun.Output, StringComparison.Ordinal);
    }

    private static string NewDataFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    private static int SavedHighScore(string data, Action<JsonElement>? readRecord)
    {
        var record = StoredRecordIn(data);
        readRecord?.Invoke(record);
        return record.GetProperty("highScore").GetInt32();
    }

    // The record in the data folder's store as it is on disk now; a write lands whole, so any read is of one.
    private static JsonElement StoredRecordIn(string data)
    {
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json")));
        using var record = JsonDocument.Parse(store.RootElement.GetProperty("SaveData").GetString()!);
        return record.RootElement.Clone();
    }

    // Screenshots until the field shows that many clocks away from the last taps (their clocks are
    // still fading there).
    private IReadOnlyList<(int X, int Y)> WaitForClocks(DesktopApp app, string data, string what, int count, params IReadOnlyList<(int X, int Y)> lastTaps)
    {
        var clock = Stopwatch.StartNew();
        var path = Path.Combine(data, what.Replace(' ', '-') + ".png");
        while (true)
        {
            var found = FieldClocks.Find(app.Screenshot(path));
            var fresh = found.Where(c => lastTaps.All(t => Math.Abs(c.X - t.X) + Math.Abs(c.Y - t.Y) > FarFromLastTap)).ToList();
            if (fresh.Count == count)
            {
                output.WriteLine($"{what} at {string.Join(", ", fresh)} after {clock.Elapsed.TotalSeconds:0.0} s");
                return fresh;
            }

            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5) && !app.HasExited, $"Did not see {what}: found {string.Join(", ", found)}; last screenshot {path}.\n{app.Output}");
            Thread.Sleep(100);
        }
    }
}
