using System.Globalization;
using Tock.Platform.Storage;

namespace Tock.Desktop;

/// <summary>The command line, parsed once; bad input is reported with the usage, never guessed at.</summary>
internal sealed record DesktopOptions(string DataFolder, int? Seed, bool ShowHelp)
{
    public const string Usage = """
        Tock: tap every clock before it fills.

        Usage: Tock.Desktop [options]

          --data-dir PATH   where the save and the log live (default: the user's local
                            application-data folder under Tock; also TOCK_DATA_DIR)
          --seed N          seed the random source, for a game that plays the same way twice
          --help            show this text

        Controls: click a clock to tap it; Esc or closing the window quits (progress is saved).
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        int? seed = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    return new DesktopOptions("", null, true);
                case "--seed":
                    seed = ParseInt(args, ++i, "--seed");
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

        return new DesktopOptions(Platform.Storage.DataFolder.Resolve(args, environment), seed, false);
    }

    private static int ParseInt(IReadOnlyList<string> args, int index, string option)
    {
        if (index >= args.Count || !int.TryParse(args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw new ArgumentException($"{option} needs a whole number.");
        }

        return value;
    }
}
