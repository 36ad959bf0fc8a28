using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;

namespace Tock.Server.Tests;

/// <summary>
/// The server as an operator runs it, its own process (dotnet Tock.Server.dll) on a free loopback
/// port with its settings in the environment (or on Kestrel's endpoints they give): its exit code,
/// its line at start, and what a kill leaves running can be seen, which the server in the tests'
/// own process cannot show.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ExitWithin = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();

    private ServerProcess(IReadOnlyDictionary<string, string> environment, bool onAPortOfItsOwn)
    {
        Port = PrivateRedis.FreePort();
        var folder = Path.GetDirectoryName(typeof(PrivateRedis).Assembly.Location)!;
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(folder, "Tock.Server.dll"));
        if (onAPortOfItsOwn)
        {
            start.ArgumentList.Add("--urls");
            start.ArgumentList.Add(Address);
        }

        start.Environment["ASPNETCORE_CONTENTROOT"] = folder;
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        process.OutputDataReceived += (_, line) => Keep(line.Data);
        process.ErrorDataReceived += (_, line) =>
        {
            Keep(line.Data);
            KeepError(line.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Client = new HttpClient { BaseAddress = new Uri(Address), Timeout = TimeSpan.FromSeconds(10) };
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}";

    public HttpClient Client { get; }

    /// <summary>What the server printed, standard output and error interleaved.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>What the server printed to standard error alone.</summary>
    public string Error
    {
        get
        {
            lock (error)
            {
                return error.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Started on <see cref="Address"/>; or, not on a port of its own, where its Kestrel endpoints say.</summary>
    public static ServerProcess Start(IReadOnlyDictionary<string, string> environment, bool onAPortOfItsOwn = true) => new(environment, onAPortOfItsOwn);

    /// <summary>Waits until the board answers; fails with what the server printed if it exits or never does.</summary>
    public async Task AnsweringAsync()
    {
        var clock = Stopwatch.StartNew();
        while (!await AnswersAsync())
        {
            Assert.False(process.HasExited, $"The server exited with {(process.HasExited ? process.ExitCode : 0)}:\n{Output}");
            Assert.True(clock.Elapsed < ReadyWithin, $"The server did not answer within {ReadyWithin}:\n{Output}");
            await Task.Delay(200);
        }
    }

    /// <summary>The exit code of a server that stops by itself.</summary>
    public int Exited()
    {
        Assert.True(ExitCode(ExitWithin) is not null, $"The server still runs:\n{Output}");
        return process.ExitCode;
    }

    /// <summary>The exit code, or null if it still runs after the limit.</summary>
    public int? ExitCode(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            return null;
        }

        // The untimed wait lets the last redirected lines arrive.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>SIGKILL, as the out-of-memory killer or a crash would: no shutdown, children left running.</summary>
    public void Kill()
    {
        process.Kill();
        // Timed: the untimed wait also waits for the output's end, which a private redis-server left running holds open.
        process.WaitForExit(ExitWithin);
    }

    /// <summary>SIGTERM, as systemd stops a service: the host shuts down and disposes what it started.</summary>
    public int Terminate()
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        return Exited();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        process.Dispose();
        Client.Dispose();
    }

    private async Task<bool> AnswersAsync()
    {
        try
        {
            return (await Client.GetAsync("/boards/TopRank")).StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    // The host dotnet test runs under, so the server runs on the same runtime even when no dotnet is on PATH.
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private void KeepError(string? line)
    {
        if (line is not null)
        {
            lock (error)
            {
                error.AppendLine(line);
            }
        }
    }

    private void Keep(string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
