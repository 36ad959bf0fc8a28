/*
 * Reads the options, builds the programs under test, starts one desk and runs the requested rows
 * on it in the order given. Progress and errors go to standard error, so standard output carries
 * only the finished report. Results gather in a list and are printed after the last row, while the
 * single Rows object also collects the poll spacings behind the closing note. A bad argument or
 * row name returns 2.
 */
using System.Globalization;

namespace Tock.SideBySide;

/// <summary>
/// The game's window beside a bare SDL window built the same way, row by row, in interleaved pairs;
/// prints a markdown table. The server row comes from bench/Tock.Bench's --server-load.
///
///   dotnet run -c Release --project bench/Tock.SideBySide -- [--pairs N] [--cpu-seconds S] [--rows start,memory,jit,cpu,play,clock] [--no-build]
/// </summary>
internal static class Program
{
    private static readonly string[] AllRows = ["start", "memory", "jit", "cpu", "play", "clock"];

    private static int Main(string[] args)
    {
        var pairs = 10;
        var cpuSeconds = 20;
        var rows = AllRows;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value to follow; a trailing "--pairs" matches no case and
                // falls to the usage error. Taking the value with ++i keeps the loop from reading
                // it as an option.
                case "--pairs" when i + 1 < args.Length:
                    pairs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--cpu-seconds" when i + 1 < args.Length:
                    cpuSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                // Accepted here only so that it isn't rejected as unknown; its effect comes from
                // the Contains test below.
                case "--no-build":
                    break;
                case "--rows" when i + 1 < args.Length:
                    rows = args[++i].Split(',');
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument {args[i]}; usage: [--pairs N] [--cpu-seconds S] [--rows {string.Join(',', AllRows)}]");
                    return 2;
            }
        }

        var builds = Builds.Make(RepositoryRoot(), build: !args.Contains("--no-build"));
        using var desk = Desk.Start();
        var measure = new Rows(desk, builds, pairs, TimeSpan.FromSeconds(cpuSeconds));
        var table = new List<Row>();
        foreach (var row in rows)
        {
            Console.Error.Write($"{row} ");
            switch (row)
            {
                case "start":
                    // AotStart is an iterator, so its launches happen while AddRange enumerates
                    // it.
                    table.AddRange(measure.AotStart());
                    break;
                case "memory":
                    table.Add(measure.AotPeakMemory());
                    break;
                case "jit":
                    table.Add(measure.JitStart());
                    break;
                case "cpu":
                    table.Add(measure.SettledCpu());
                    break;
                case "play":
                    table.Add(measure.PressOnPlay());
                    break;
                case "clock":
                    table.AddRange(measure.PressOnClock());
                    break;
                default:
                    Console.Error.WriteLine($"No row {row}; the rows are {string.Join(',', AllRows)}.");
                    return 2;
            }
        }

        Console.WriteLine(Row.Header);
        foreach (var row in table)
        {
            Console.WriteLine(row.Markdown());
        }

        // Only the play and clock rows add spacings. Without them the list is empty, and
        // formatting an empty Spread would throw.
        if (measure.PollSpacing.Count > 0)
        {
            var poll = new Spread(measure.PollSpacing);
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Pixel rows read by XGetImage polls {poll.Format("ms", "0.000")} apart (min / median / max of each press's mean); {pairs} pairs a row; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end."));
        }

        return 0;
    }

    /// <summary>
    /// Climbs from the running binary's folder to the first one holding Tock.slnx, so the working
    /// directory doesn't matter. GetDirectoryName gives null at the root, which ends the search.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Tock.slnx")))
        {
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("Not inside the repository.");
        }

        return folder;
    }
}
