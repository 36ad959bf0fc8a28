using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;

namespace Tock.Server.Tests;

/// <summary>
/// The server as an operator runs it, its own process (dotnet Tock.Server.dll) on a free loopback
/// port with its settings in the environment: its exit code, its line at start, and what a kill
/// leaves running can be seen, which the server in the tests' own process cannot show.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ExitWithin = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServerProcess(IReadOnlyDictionary<string, string> environment)
    {
        Port = PrivateRedis.FreePort();
        var folder = Path.GetDirectoryName(typeof(PrivateRedis).Assembly.Location)!;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(folder, "Tock.Server.dll"), "--urls", Address })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["ASPNETCORE_CONTENTROOT"] = folder;
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        process.OutputDataReceived += (_, line) => Keep(line.Data);
        process.ErrorDataReceived += (_, line) => Keep(line.Data);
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

    public static ServerProcess Start(IReadOnlyDictionary<string, string> environment) => new(environment);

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
        Assert.True(process.WaitForExit(ExitWithin), $"The server still runs:\n{Output}");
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
