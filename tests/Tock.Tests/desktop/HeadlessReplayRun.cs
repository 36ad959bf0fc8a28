using System.Diagnostics;

namespace Tock.Tests.Desktop;

/// <summary>The real desktop program checking a run log headless, as <c>--headless --replay FILE</c> does from a terminal.</summary>
internal static class HeadlessReplayRun
{
    public static (int ExitCode, string Output, string Errors) Check(string log, TimeSpan timeout)
    {
        var data = Path.Combine(Path.GetTempPath(), "tock-replay-checks", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo(DesktopApp.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { DesktopApp.LocateAssembly(), "--headless", "--replay", log, "--data-dir", data })
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill();
                throw new TimeoutException($"Checking {log} was still running after {timeout.TotalSeconds:0} s.");
            }

            return (process.ExitCode, output.Result, errors.Result);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
