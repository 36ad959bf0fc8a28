/*
 * Starts a private Redis and the server's dll as child processes, and gathers the server's
 * standard output and error into one queue. The test waits for readiness, signs in, makes a
 * request whose log line it knows, and polls the queue until that line arrives. Only after the
 * server has been killed are the lines parsed and checked. The process's output events fill the
 * queue on other threads while the test reads it, so it must be a concurrent one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Tock.Server.Tests;

/// <summary>
/// The real server, as its own process, with Logging:Console:FormatterName=json: everything it
/// writes is one JSON object a line, and a request's line carries its fields by name.
/// </summary>
public sealed class JsonLogTests
{
    /// <summary>
    /// Holds for each WaitUntilAsync call on its own, since the clock starts inside it.
    /// </summary>
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public async Task EachLineIsOneJsonObjectAndARequestsLineNamesItsFields()
    {
        // Comes before anything is created, so a skipped test leaves no process or folder behind.
        RedisTools.RequireOrSkip();
        using var redis = PrivateRedis.Start();
        var data = Directory.CreateTempSubdirectory("tock-server-data-").FullName;
        var address = $"http://127.0.0.1:{PrivateRedis.FreePort()}";
        var lines = new ConcurrentQueue<string>();
        using var server = Started(address, redis.Connection, data, lines);
        using var client = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(10) };
        string token;
        try
        {
            // An answer other than 200 counts as not ready and is asked for again, just as a
            // refused connection is.
            await WaitUntilAsync(server, lines, async () => (await client.GetAsync("/health/ready")).StatusCode == HttpStatusCode.OK);
            (_, token) = await ServerFixture.SignedInAsync(client, "json");
            // 404: no run of theirs is on the board yet.
            Assert.Equal(HttpStatusCode.NotFound, (await ServerFixture.SendAsync(client, HttpMethod.Get, "/boards/TopRank/me", token)).StatusCode);
            // The console writes from a queue of its own: the line may come a moment after the answer.
            await WaitUntilAsync(server, lines, () => Task.FromResult(lines.Any(line => line.Contains("\"/boards/{name}/me\"", StringComparison.Ordinal))));
        }
        finally
        {
            // Disposing a Process does not end it, so it is killed here even when an assertion
            // failed, and before its data folder is deleted.
            server.Kill();
            // Also waits for both redirected streams to reach their end, so the queue is complete
            // when it is parsed below.
            await server.WaitForExitAsync();
            Directory.Delete(data, recursive: true);
        }

        var entries = lines.Select(line => JsonDocument.Parse(line).RootElement).ToList();
        Assert.All(entries, entry => Assert.Equal(JsonValueKind.Object, entry.ValueKind));
        // GetProperty throws when the name is missing, so every line must have a Message as well
        // as a non-empty one.
        Assert.All(entries, entry => Assert.False(string.IsNullOrEmpty(entry.GetProperty("Message").GetString())));
        // The token went with the request for /me, so this shows that no log line repeats it.
        Assert.DoesNotContain(lines, line => line.Contains(token, StringComparison.Ordinal));
        // The category is tested first because entries of other categories may have no Route, and
        // GetProperty would throw on them. Route holds the pattern, not the path asked for:
        // /boards/TopRank/me is logged as /boards/{name}/me.
        var request = Assert.Single(entries, entry => entry.GetProperty("Category").GetString() == "Tock.Server.Requests"
            && entry.GetProperty("State").GetProperty("Route").GetString() == "/boards/{name}/me");
        var state = request.GetProperty("State");
        Assert.Equal("Information", request.GetProperty("LogLevel").GetString());
        Assert.Equal("GET", state.GetProperty("Method").GetString());
        // GetInt32 throws on a JSON string, so the status must be written as a number; GetDouble
        // below asks the same of ElapsedMs.
        Assert.Equal(404, state.GetProperty("Status").GetInt32());
        Assert.Equal("127.0.0.1", state.GetProperty("Address").GetString());
        Assert.True(state.GetProperty("ElapsedMs").GetDouble() > 0);
    }

    private static Process Started(string address, string redis, string data, ConcurrentQueue<string> lines)
    {
        var dll = typeof(ServerSettings).Assembly.Location;
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the server runs
        // on the same host as the tests; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [dll, "--urls", address])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The content root would otherwise be the working directory inherited from the test run,
        // and the appsettings files are looked for there.
        start.Environment["ASPNETCORE_CONTENTROOT"] = Path.GetDirectoryName(dll)!;
        start.Environment["Logging__Console__FormatterName"] = "json";
        start.Environment["Redis__Connection"] = redis;
        start.Environment["Data__Folder"] = data;
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, line) => Add(lines, line.Data);
        process.ErrorDataReceived += (_, line) => Add(lines, line.Data);
        process.Start();
        // Both streams are read as they fill; an unread pipe would block the server once its
        // buffer was full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Add(ConcurrentQueue<string> lines, string? line)
    {
        // Process raises the event with null once a stream has ended; queued, it would break the
        // search and the parsing.
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }

    private static async Task WaitUntilAsync(Process server, ConcurrentQueue<string> lines, Func<Task<bool>> done)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (await done())
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }

            // Checked after each attempt, so the condition is tried at least once. A server that
            // has exited fails at once rather than at the limit.
            Assert.False(server.HasExited || clock.Elapsed > Within, $"the server did not get there within {Within.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s:\n{string.Join('\n', lines)}");
            await Task.Delay(100);
        }
    }
}
