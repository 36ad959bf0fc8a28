using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The game in a real window of its own: a fresh data folder, a private display, and the game
/// launched on them with seed 3, its window up; the display and the game go with it.
/// </summary>
internal sealed class WindowRun : IDisposable
{
    private readonly XvfbDisplay display;

    private WindowRun(string data, XvfbDisplay display, DesktopApp app)
    {
        Data = data;
        this.display = display;
        App = app;
    }

    public string Data { get; }

    public DesktopApp App { get; }

    /// <summary>
    /// Skips the test when the window tools are missing; <paramref name="before"/> fills the folder
    /// before the game starts, which takes <paramref name="options"/> after the seed.
    /// </summary>
    public static WindowRun Start(Action<string>? before = null, params string[] options)
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        before?.Invoke(data);
        var display = XvfbDisplay.Start();
        var app = DesktopApp.Launch(display, data, ["--seed", "3", .. options]);
        var run = new WindowRun(data, display, app);
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    /// <summary>Runs the steps, then quits from the pause menu as a player does and expects a clean exit; the game's output goes to the test's either way.</summary>
    public void PlayThenQuit(ITestOutputHelper output, Action play)
    {
        try
        {
            play();
            App.QuitFromPauseMenu();
            Assert.Equal(0, App.WaitForExit(TimeSpan.FromSeconds(15)));
        }
        finally
        {
            output.WriteLine(App.Output);
        }
    }

    public string ReadLog() => File.ReadAllText(Path.Combine(Data, "tock.log"));

    public void Dispose()
    {
        App.Dispose();
        display.Dispose();
    }
}
