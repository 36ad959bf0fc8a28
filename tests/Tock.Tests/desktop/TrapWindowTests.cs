using System.Diagnostics;
using Tock.Platform.Storage;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The traps of stage 32 as the window draws them: their fill turns black, and where their cross
/// lies over the black it is drawn light, so the shape still tells a trap from a clock.
/// </summary>
public sealed class TrapWindowTests(ITestOutputHelper output)
{
    // A trap is about 90 pixels across in the opening window; the box round its middle holds its face.
    private const int FaceHalf = 40;

    [SkippableFact]
    public void AtStage32ABlackTrapShowsALightCross()
    {
        // Stage 32 (index 31) and clocks that take four seconds, played by the autoplayer.
        using var run = WindowRun.Start(
            data => new FileKeyValueStore(data).SetString("SaveData", """{"score":0,"highScore":40,"currentStage":31,"fillSpeed":4,"ChanceOnce":true,"firstTime":false,"loseTime":0}"""),
            "--autoplay");
        var clock = Stopwatch.StartNew();
        var path = Path.Combine(run.Data, "black-trap.png");
        while (!ShowsABlackTrapWithALightCross(run.App.Screenshot(path)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20) && !run.App.HasExited, $"No black trap with a light cross within 20 s; last screenshot {path}.\n{run.App.Output}");
            Thread.Sleep(200);
        }

        output.WriteLine($"a black trap with a light cross after {clock.Elapsed.TotalSeconds:0.0} s");
        Directory.Delete(run.Data, recursive: true);
    }

    // Some circle on the field whose face is partly black and carries the cross's light ink (the
    // palette's paper) inside its rim, which nothing else there matches: the ground is white, the
    // tracks a darker grey, a fading tapped clock pink.
    private static bool ShowsABlackTrapWithALightCross(PngImage image)
    {
        foreach (var (x, y) in FieldClocks.Find(image))
        {
            var (black, light) = (0, 0);
            for (var py = Math.Max(0, y - FaceHalf); py < Math.Min(image.Height, y + FaceHalf); py++)
            {
                for (var px = Math.Max(0, x - FaceHalf); px < Math.Min(image.Width, x + FaceHalf); px++)
                {
                    var p = image[px, py];
                    black += p.R <= 12 && p.G <= 12 && p.B <= 12 ? 1 : 0;
                    var inFace = ((px - x) * (px - x)) + ((py - y) * (py - y)) <= FaceHalf * FaceHalf * 0.7;
                    light += inFace && Math.Abs(p.R - 244) <= 6 && Math.Abs(p.G - 241) <= 6 && Math.Abs(p.B - 232) <= 6 && p.R - p.G <= 8 ? 1 : 0;
                }
            }

            if (black >= 300 && light >= 30)
            {
                return true;
            }
        }

        return false;
    }
}
