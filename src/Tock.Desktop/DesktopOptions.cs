using System.Globalization;
using System.Numerics;
using Tock.Platform.Ads;
using Tock.Platform.Storage;

namespace Tock.Desktop;

/// <summary>The command line, parsed once; bad input is reported with the usage, never guessed at.</summary>
internal sealed record DesktopOptions(string DataFolder, int? Seed, bool ShowHelp, ScreenshotScript? Screenshot, AdMode Ads)
{
    public const string Usage = """
        Tock: tap every clock before it fills.

        Usage: Tock.Desktop [options]

          --data-dir PATH      where the save and the log live (default: the user's local
                               application-data folder under Tock; also TOCK_DATA_DIR)
          --seed N             seed the random source, for a game that plays the same way twice
          --screenshot FILE    run for --after seconds of game time, write a PNG of the window, quit
          --after SECONDS      game time before the screenshot (default 2)
          --click X,Y;X,Y      canvas points to press first, one a frame (origin at the centre,
                               y up, 900 by 1600), e.g. --click 0,-470 presses PLAY
          --ads MODE           house adverts that load (normal, the default), fail as when
                               offline (offline), or never fill (nofill)
          --help               show this text

        Controls: click a clock to tap it. F11 fullscreen, M mute,
        Esc or closing the window quits (progress is saved).
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        int? seed = null;
        string? screenshot = null;
        var after = 2f;
        IReadOnlyList<Vector2> clicks = [];
        var ads = AdMode.Normal;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    return new DesktopOptions("", null, true, null, AdMode.Normal);
                case "--seed":
                    seed = int.TryParse(Value(args, ++i, "--seed"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                        ? n
                        : throw new ArgumentException("--seed needs a whole number.");
                    break;
                case "--screenshot":
                    screenshot = Value(args, ++i, "--screenshot");
                    break;
                case "--after":
                    after = ParseSeconds(Value(args, ++i, "--after"));
                    break;
                case "--click":
                    clicks = ScreenshotScript.ParseClicks(Value(args, ++i, "--click"));
                    break;
                case AdModeOption.Name:
                    ads = AdModeOption.Parse(Value(args, ++i, AdModeOption.Name));
                    break;
                case "--data-dir":
                    i++;
                    break;
                default:
                    if (!args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"Unknown option '{args[i]}'.");
                    }

                    break;
            }
        }

        var script = screenshot is null ? null : new ScreenshotScript(Path.GetFullPath(screenshot), after, clicks);
        return new DesktopOptions(Platform.Storage.DataFolder.Resolve(args, environment), seed, false, script, ads);
    }

    private static string Value(IReadOnlyList<string> args, int index, string option) =>
        index < args.Count ? args[index] : throw new ArgumentException($"{option} needs a value.");

    private static float ParseSeconds(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0f && float.IsFinite(seconds)
            ? seconds
            : throw new ArgumentException($"--after takes seconds, not '{text}'.");
}
