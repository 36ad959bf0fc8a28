namespace Tock.Tests.Desktop;

/// <summary>
/// A sound device left open costs CPU in SDL's device thread and the sound server for as long as it
/// is open, so a still screen closes it and a press opens it again. SDL runs one thread a playing
/// device, named SDLAudioP, for as long as the device is open: it is what this test looks for.
/// </summary>
public sealed class SoundDeviceRestTests
{
    private static readonly TimeSpan SettleTimeout = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public void AStillTitleClosesTheSoundDeviceAndAPressOnPlayOpensIt()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var display = XvfbDisplay.Start();
        using var app = DesktopApp.LaunchWith(display, data, new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "dummy" });
        app.WaitForWindow(TimeSpan.FromSeconds(20));
        app.WaitForLogged("Audio: SDL dummy", 1, TimeSpan.FromSeconds(20));
        Assert.True(WaitFor(() => !app.HasThread("SDLAudioP"), SettleTimeout),
            $"The sound device was still open {SettleTimeout.TotalSeconds:0} s after the title came up.\n{app.Output}");

        var (playX, playY) = CanvasShot.ToWindow(0, -470);
        app.Click(playX, playY);
        Assert.True(WaitFor(() => app.HasThread("SDLAudioP"), TimeSpan.FromSeconds(5)),
            $"A press on PLAY did not open the sound device again.\n{app.Output}");
        app.QuitFromPauseMenu();
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        Directory.Delete(data, recursive: true);
    }

    private static bool WaitFor(Func<bool> holds, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!holds())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Thread.Sleep(100);
        }

        return true;
    }
}
