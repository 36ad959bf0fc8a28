using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tock.Tests.Desktop;

/// <summary>What a finished command printed, and how it ended.</summary>
public sealed record ToolResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit {ExitCode}; stdout: {Output.Trim()}; stderr: {Error.Trim()}";
}

/// <summary>Runs the X tools the window tests drive (xdpyinfo, xdotool, import), never for longer than asked.</summary>
public static class ExternalTool
{
    /// <summary>The tools a window test needs, each named for the Debian package that brings it.</summary>
    public static readonly IReadOnlyList<(string Command, string Package)> WindowTools =
    [
        ("Xvfb", "xvfb"),
        ("xdpyinfo", "x11-utils"),
        ("xprop", "x11-utils"),
        ("xdotool", "xdotool"),
        ("import", "imagemagick"),
    ];

    /// <summary>The window manager the tests run under when a frame around the window matters.</summary>
    public static readonly (string Command, string Package) Openbox = ("openbox", "openbox");

    public const string RequireWindowVariable = "TOCK_REQUIRE_WINDOW";

    private const int SigTerm = 15;

    /// <summary>
    /// Skips the calling [SkippableFact] when a window tool (or one of <paramref name="alsoNeeded"/>)
    /// is missing, saying which; fails it instead when TOCK_REQUIRE_WINDOW=1, as CI sets, so a machine
    /// without them cannot pass by skipping.
    /// </summary>
    public static void RequireWindowToolsOrSkip(params (string Command, string Package)[] alsoNeeded)
    {
        var missing = WindowTools.Concat(alsoNeeded).Where(t => FindOnPath(t.Command) is null).ToList();
        if (missing.Count == 0)
        {
            return;
        }

        var reason = $"The window test needs {string.Join(", ", missing.Select(t => $"'{t.Command}' (package {t.Package})"))}, "
            + $"not found on PATH; install them, e.g. sudo apt-get install {string.Join(' ', missing.Select(t => t.Package).Distinct())}.";
        if (Environment.GetEnvironmentVariable(RequireWindowVariable) == "1")
        {
            Assert.Fail($"{reason} ({RequireWindowVariable}=1, so this fails instead of skipping.)");
        }

        Skip.If(true, reason);
    }

    public static string? FindOnPath(string command)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, command);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Starts a command with its output captured, and the given variables added to this process's environment.</summary>
    public static Process Start(string command, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment, StringBuilder output, StringBuilder error)
    {
        var info = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(error, e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs a command to its end; one still running after <paramref name="timeout"/> is killed and reported.</summary>
    public static ToolResult Run(string command, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout)
    {
        var output = new StringBuilder();
        var error = new StringBuilder();
        using var process = Start(command, arguments, environment, output, error);
        if (!process.WaitForExit(timeout))
        {
            Stop(process);
            throw new TimeoutException($"'{command} {string.Join(' ', process.StartInfo.ArgumentList)}' did not finish within {timeout.TotalSeconds:0.#} s; "
                + $"stdout: {Read(output)}; stderr: {Read(error)}");
        }

        // Waits for the redirected streams to be drained as well.
        process.WaitForExit();
        return new ToolResult(process.ExitCode, Read(output), Read(error));
    }

    /// <summary>Kills a process and its children if it is still running, and waits briefly for it to go.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started, or already reaped.
        }
    }

    /// <summary>Sends SIGTERM, as a desktop session ending does, and leaves the process to end by itself.</summary>
    public static void AskToEnd(Process process)
    {
        if (SendSignal(process.Id, SigTerm) != 0)
        {
            throw new InvalidOperationException($"SIGTERM could not be sent to process {process.Id}.");
        }
    }

    /// <summary>
    /// Asks a process to end with SIGTERM (on Unix), as Ctrl+C or a session's end would, and kills
    /// it and its children if it has not gone within <paramref name="grace"/>.
    /// </summary>
    public static void Terminate(Process process, TimeSpan grace)
    {
        try
        {
            if (process.HasExited)
            {
                return;
            }

            if (!OperatingSystem.IsWindows() && SendSignal(process.Id, SigTerm) == 0 && process.WaitForExit(grace))
            {
                return;
            }
        }
        catch (InvalidOperationException)
        {
            return;
        }

        Stop(process);
    }

    public static string Read(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static void Append(StringBuilder text, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (text)
        {
            text.AppendLine(line);
        }
    }
}
