using System.Diagnostics;

namespace Tock.SideBySide;

/// <summary>
/// One program under test, started on the desk: when it was spawned, when its "First frame drawn"
/// line came through its standard error, and its exit, all on the harness's one clock.
/// </summary>
internal sealed class Launched : IDisposable
{
    public const string FirstFrameLine = "First frame drawn";

    private readonly Process process;
    private readonly ManualResetEventSlim firstFrame = new();
    private readonly List<string> lines = [];
    private readonly string? dataFolder;
    private long firstFrameAt;

    private Launched(Process process, long spawnedAt, string? dataFolder)
    {
        this.process = process;
        this.dataFolder = dataFolder;
        SpawnedAt = spawnedAt;
    }

    public long SpawnedAt { get; }

    public int Id => process.Id;

    public string Log
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines);
            }
        }
    }

    /// <summary>Starts the command; <paramref name="dataFolder"/>, if any, is deleted with it.</summary>
    public static Launched Start(Desk desk, string command, IReadOnlyList<string> arguments, string? dataFolder)
    {
        var spawnedAt = Stopwatch.GetTimestamp();
        var process = Desk.Spawn(command, arguments, desk.Environment, readErrors: true);
        var launched = new Launched(process, spawnedAt, dataFolder);
        process.ErrorDataReceived += (_, e) => launched.Take(e.Data);
        process.BeginErrorReadLine();
        return launched;
    }

    /// <summary>Milliseconds from the spawn to the first frame's line.</summary>
    public double WaitForFirstFrame()
    {
        if (!firstFrame.Wait(TimeSpan.FromSeconds(20)))
        {
            throw new InvalidOperationException($"No first frame within 20 s:\n{Log}");
        }

        return Stopwatch.GetElapsedTime(SpawnedAt, firstFrameAt).TotalMilliseconds;
    }

    /// <summary>Milliseconds from the spawn to the exit, which must be clean.</summary>
    public double WaitForExit()
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            throw new InvalidOperationException($"Still running after 20 s:\n{Log}");
        }

        var exitedAt = Stopwatch.GetTimestamp();
        process.WaitForExit();
        return process.ExitCode == 0
            ? Stopwatch.GetElapsedTime(SpawnedAt, exitedAt).TotalMilliseconds
            : throw new InvalidOperationException($"Exited {process.ExitCode}:\n{Log}");
    }

    /// <summary>User and system CPU time of every thread so far, in clock ticks (/proc/PID/stat).</summary>
    public long CpuTicks()
    {
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
        firstFrame.Dispose();
        if (dataFolder is not null)
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    private void Take(string? line)
    {
        var at = Stopwatch.GetTimestamp();
        if (line is null)
        {
            return;
        }

        if (line.Contains(FirstFrameLine, StringComparison.Ordinal) && !firstFrame.IsSet)
        {
            firstFrameAt = at;
            firstFrame.Set();
        }

        lock (lines)
        {
            lines.Add(line);
        }
    }
}
