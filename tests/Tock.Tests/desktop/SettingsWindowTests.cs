using System.Text.Json;
using Tock.Core;
using Tock.Platform.UI;
using Tock.UI;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The settings panel in the real window, driven by real X input: an instant click on the title's
/// gear opens it, one on the reduced motion switch turns it on (one click, one change, seen on the
/// switch), DONE closes it, M shows the sound-off mark in the corner, and after a quit both choices
/// are in settings.json.
/// </summary>
public sealed class SettingsWindowTests(ITestOutputHelper output)
{
    // Canvas points of the title's gear, the reduced motion switch (clear of its label) and DONE.
    private static readonly (float X, float Y) Gear = (370f, 725f);
    private static readonly (float X, float Y) MotionSwitch = (250f, -30f);
    private static readonly (float X, float Y) MotionSwitchEdge = (315f, -30f);
    private static readonly (float X, float Y) Done = (0f, -370f);

    [SkippableFact]
    public void TheGearOpensThePanelAClickSwitchesReducedMotionMMutesAndTheQuitKeepsBoth()
    {
        using var run = WindowRun.Start();
        run.PlayThenQuit(output, () =>
        {
            WaitFor(run, "title", s => s.Pixel(150f, 20f).IsReddish);
            Assert.False(ShowsSoundOff(Shot(run, "sound on")), "The sound-off mark shows before M.");

            CanvasShot.Click(run.App, Gear.X, Gear.Y);
            WaitFor(run, "settings panel", s => Near(s.Pixel(MotionSwitchEdge.X, MotionSwitchEdge.Y), Palette.Muted) && s.Pixel(150f, 20f).IsDark);

            CanvasShot.Click(run.App, MotionSwitch.X, MotionSwitch.Y);
            WaitFor(run, "reduced motion on", s => s.Pixel(MotionSwitchEdge.X, MotionSwitchEdge.Y).IsReddish);

            CanvasShot.Click(run.App, Done.X, Done.Y);
            WaitFor(run, "panel closed", s => s.Pixel(150f, 20f).IsReddish);

            run.App.SendKey("m");
            WaitFor(run, "sound off", ShowsSoundOff);
        });

        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Data, SettingsFile.FileName)));
        Assert.True(saved.RootElement.GetProperty(nameof(Settings.ReducedMotion)).GetBoolean(), $"Not kept: {saved.RootElement}");
        Assert.True(saved.RootElement.GetProperty(nameof(Settings.Muted)).GetBoolean(), $"Not kept: {saved.RootElement}");
        Assert.Contains("Sound muted", run.ReadLog(), StringComparison.Ordinal);
    }

    // The mark's light letters left of where the stage label stands, where the title is otherwise dark.
    private static bool ShowsSoundOff(CanvasShot shot)
    {
        for (var x = -400f; x <= -260f; x += 2f)
        {
            for (var y = 570f; y <= 610f; y += 2f)
            {
                if (shot.Pixel(x, y) is { R: >= 200, G: >= 200, B: >= 200 })
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Near(Rgb pixel, Color colour)
    {
        static bool Close(byte value, float channel) => Math.Abs(value - (channel * 255f)) <= 12f;
        return Close(pixel.R, colour.R) && Close(pixel.G, colour.G) && Close(pixel.B, colour.B);
    }

    private static CanvasShot Shot(WindowRun run, string name) => new(run.App.Screenshot(Path.Combine(run.Data, name + ".png")));

    private void WaitFor(WindowRun run, string what, Func<CanvasShot, bool> seen) =>
        CanvasShot.WaitFor(run.App, run.Data, what, seen, TimeSpan.FromSeconds(10), output);
}
