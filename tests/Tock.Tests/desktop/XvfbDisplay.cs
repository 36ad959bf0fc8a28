using System.Diagnostics;
using System.Text;

namespace Tock.Tests.Desktop;

/// <summary>
/// A private X server for one test: Xvfb on the first free display from :90 to :120, with no TCP
/// listener, ready once it answers xdpyinfo, and killed on dispose.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    public const int FirstNumber = 90;
    public const int LastNumber = 120;

    // Tall enough for the game's 540 x 960 window with room for a title bar.
    public const string ScreenGeometry = "1280x1024x24";

    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private readonly StringBuilder error;

    private XvfbDisplay(Process process, StringBuilder error, int number)
    {
        this.process = process;
        this.error = error;
        Number = number;
    }

    public int Number { get; }

    /// <summary>The value for DISPLAY, such as ":93".</summary>
    public string Name => $":{Number}";

    /// <summary>The variables a program needs to draw on this display, with software OpenGL.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["DISPLAY"] = Name,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
    };

    /// <summary>What Xvfb has printed so far.</summary>
    public string Log => ExternalTool.Read(error);

    public static XvfbDisplay Start()
    {
        var attempts = new List<string>();
        for (var number = FirstNumber; number <= LastNumber; number++)
        {
            // A live server's lock means the display is taken; Xvfb itself clears a dead one's.
            if (HeldByLiveServer(number))
            {
                continue;
            }

            var output = new StringBuilder();
            var error = new StringBuilder();
            var process = ExternalTool.Start("Xvfb", [$":{number}", "-nolisten", "tcp", "-screen", "0", ScreenGeometry], null, output, error);
            var display = new XvfbDisplay(process, error, number);
            if (display.WaitUntilReady(out var problem))
            {
                return display;
            }

            attempts.Add($":{number}: {problem}");
            display.Dispose();
        }

        throw new InvalidOperationException(
            $"No Xvfb display could be started on :{FirstNumber} to :{LastNumber}."
            + (attempts.Count == 0 ? " Every one is taken." : " " + string.Join(" | ", attempts)));
    }

    /// <summary>Ends Xvfb with SIGTERM, so that it removes its lock file and socket; kills it if it lingers.</summary>
    public void Dispose()
    {
        ExternalTool.Terminate(process, TimeSpan.FromSeconds(5));
        process.Dispose();
    }

    private static bool HeldByLiveServer(int number)
    {
        string text;
        try
        {
            text = File.ReadAllText(LockPath(number)).Trim();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }

        if (!int.TryParse(text, out var pid))
        {
            return true;
        }

        try
        {
            using var holder = Process.GetProcessById(pid);
            return !holder.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string LockPath(int number) => $"/tmp/.X{number}-lock";

    // The process id in the display's lock, or null while there is none to read.
    private static int? LockHolder(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText(LockPath(number)).Trim(), out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool WaitUntilReady(out string problem)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ReadyTimeout)
        {
            if (process.HasExited)
            {
                process.WaitForExit();
                problem = $"Xvfb exited with code {process.ExitCode}: {Log.Trim()}";
                return false;
            }

            // Another test's server on the same number answers too, until ours gives up on it: only
            // the server that holds the display's lock is ours.
            var answer = ExternalTool.Run("xdpyinfo", ["-display", Name], null, TimeSpan.FromSeconds(5));
            if (answer.ExitCode == 0 && LockHolder(Number) == process.Id)
            {
                problem = "";
                return true;
            }

            Thread.Sleep(100);
        }

        problem = $"no answer to xdpyinfo within {ReadyTimeout.TotalSeconds:0} s; Xvfb said: {Log.Trim()}";
        return false;
    }
}
