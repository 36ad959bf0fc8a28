using System.Diagnostics;
using System.Text;

namespace Tock.Server.Tests;

/// <summary>
/// The built server as its own process (dotnet Tock.Server.dll), as an operator runs it: settings
/// from the environment, Kestrel's own endpoints, and what it prints to the console kept for the test.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();

    private ServerProcess(IReadOnlyDictionary<string, string> environment)
    {
        // The test project's output holds the server beside its appsettings.json.
        var folder = AppContext.BaseDirectory;
        var start = new ProcessStartInfo(DotnetHost(), [Path.Combine(folder, "Tock.Server.dll")])
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        process.OutputDataReceived += (_, line) => Append(output, line.Data);
        process.ErrorDataReceived += (_, line) => Append(error, line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output => Read(output);

    public string Error => Read(error);

    public static ServerProcess Start(IReadOnlyDictionary<string, string> environment) => new(environment);

    /// <summary>The exit code, or null if it still runs after the limit.</summary>
    public int? ExitCode(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            return null;
        }

        // The second wait lets the last redirected lines arrive.
        process.WaitForExit();
        return process.ExitCode;
    }

    public bool HasExited => process.HasExited;

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    // The host dotnet test runs under, so the server runs on the same runtime even when no dotnet is on PATH.
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static void Append(StringBuilder text, string? line)
    {
        if (line is not null)
        {
            lock (text)
            {
                text.AppendLine(line);
            }
        }
    }

    private static string Read(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }
}
