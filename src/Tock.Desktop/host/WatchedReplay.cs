using System.Diagnostics;
using Tock.Core;
using Tock.Platform.Logging;

namespace Tock.Desktop.Host;

/// <summary>
/// A run watched from the board, played by a second copy of this program (--replay FILE
/// --close-at-end) in a window where the game's stands. The game keeps process-wide state (its event
/// hub, its single instances), so a second scene cannot play beside the live one in this process;
/// a process of its own also keeps the replay's state, and any fault in it, away from the game, and
/// ends with everything it made. Its output goes where the game's does. Disposing ends it.
/// </summary>
internal sealed class WatchedReplay : IDisposable
{
    private readonly Process process;

    private WatchedReplay(Process process) => this.process = process;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Starts the replay of <paramref name="log"/>, a path the game made itself; null, already logged, when it cannot start.</summary>
    public static WatchedReplay? Start(string log, string dataFolder, WindowPlace? place)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };

        // Run as "dotnet Tock.Desktop.dll", the program is the assembly the host was given; an app host is its own.
        if (Path.GetFileNameWithoutExtension(start.FileName).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && Environment.GetCommandLineArgs() is [var assembly, ..] && assembly.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(Path.GetFullPath(assembly));
        }

        foreach (var argument in (string[])[DesktopOptions.DataDirOption, dataFolder, "--replay", log, "--close-at-end"])
        {
            start.ArgumentList.Add(argument);
        }

        if (place is not null)
        {
            start.ArgumentList.Add("--window-place");
            start.ArgumentList.Add(FormattableString.Invariant($"{place.X},{place.Y},{place.Width},{place.Height}"));
        }

        try
        {
            var process = Process.Start(start) ?? throw new InvalidOperationException("no process was started");
            Log.Info($"Watching {log} in a replay of its own (process {process.Id})");
            return new WatchedReplay(process);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not start the replay of {log}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }

        process.Dispose();
    }
}
