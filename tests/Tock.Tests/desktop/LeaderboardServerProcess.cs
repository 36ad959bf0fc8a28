using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tock.Tests.Desktop;

/// <summary>
/// The real leaderboard server, run as its own process (dotnet Tock.Server.dll) on a free loopback
/// port, over a private redis-server whose data lives in a temporary folder. The server can be
/// stopped and started again on the same port and key while redis keeps the board.
/// </summary>
internal sealed class LeaderboardServerProcess : IDisposable
{
    private static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(30);

    private readonly string redisFolder;
    private readonly Process redis;
    private readonly int redisPort;
    private readonly string signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private readonly IReadOnlyDictionary<string, string> settings;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private Process? server;
    private StringBuilder serverOutput = new();

    private LeaderboardServerProcess(string redisFolder, Process redis, int redisPort, int port, IReadOnlyDictionary<string, string> settings)
    {
        this.settings = settings;
        this.redisFolder = redisFolder;
        this.redis = redis;
        this.redisPort = redisPort;
        Port = port;
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>The loopback port of the server's redis.</summary>
    public int RedisPort => redisPort;

    /// <summary>What the server printed, for a failing test's report.</summary>
    public string Output => ExternalTool.Read(serverOutput);

    /// <summary>Set by CI beside the window tests' own: the server's tests fail rather than skip without redis-server.</summary>
    public const string RequireRedisVariable = "TOCK_REQUIRE_REDIS";

    public static void RequireRedisOrSkip()
    {
        if (ExternalTool.FindOnPath("redis-server") is not null)
        {
            return;
        }

        const string reason = "The leaderboard test needs 'redis-server' (package redis-server) on PATH.";
        foreach (var required in (string[])[RequireRedisVariable, ExternalTool.RequireWindowVariable])
        {
            if (Environment.GetEnvironmentVariable(required) == "1")
            {
                Assert.Fail($"{reason} ({required}=1, so this fails instead of skipping.)");
            }
        }

        Skip.If(true, reason);
    }

    /// <param name="settings">More of the server's settings, as environment variables (RateLimits__RunsPerMinutePerPlayer and so on).</param>
    public static LeaderboardServerProcess Start(IReadOnlyDictionary<string, string>? settings = null)
    {
        var folder = Directory.CreateTempSubdirectory("tock-e2e-redis-").FullName;
        var redisPort = FreePort();
        var redis = ExternalTool.Start(
            "redis-server",
            ["--save", "", "--appendonly", "no", "--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder],
            null,
            new StringBuilder(),
            new StringBuilder());
        var started = new LeaderboardServerProcess(folder, redis, redisPort, FreePort(), settings ?? new Dictionary<string, string>());
        try
        {
            // The board answers only once the server reaches redis, so that wait covers both.
            started.StartServer();
            return started;
        }
        catch
        {
            started.Dispose();
            throw;
        }
    }

    /// <summary>Starts the server (again) on the same port, key and redis, and waits until it answers.</summary>
    public void StartServer()
    {
        StopServer();
        var dll = LocateServerAssembly();
        serverOutput = new StringBuilder();
        var environment = new Dictionary<string, string>(settings)
        {
            ["ASPNETCORE_CONTENTROOT"] = Path.GetDirectoryName(dll)!,
            ["Redis__Connection"] = $"127.0.0.1:{redisPort}",
            ["Tokens__SigningKey"] = signingKey,
        };
        server = ExternalTool.Start(DesktopApp.DotnetHost(), [dll, "--urls", Address], environment, serverOutput, serverOutput);

        var clock = Stopwatch.StartNew();
        for (var look = 0; TryTop() is null; look++)
        {
            if (server.HasExited || redis.HasExited || clock.Elapsed > ReadyWithin || look > 150)
            {
                throw new InvalidOperationException($"The leaderboard server did not answer on {Address} (redis on port {redisPort}).\n{Output}");
            }

            Thread.Sleep(200);
        }
    }

    /// <summary>
    /// SIGKILL to the server alone, at once: no shutdown, no answer finished, redis left running.
    /// (Stopping walks the process tree first, which takes tens of milliseconds under load.)
    /// </summary>
    public void KillServer()
    {
        if (server is not null)
        {
            server.Kill();
            server.WaitForExit();
            server.Dispose();
            server = null;
        }
    }

    public void StopServer()
    {
        if (server is not null)
        {
            ExternalTool.Stop(server);
            server.Dispose();
            server = null;
        }
    }

    /// <summary>The board's top ten as (name, score), or null while the server cannot be reached.</summary>
    public IReadOnlyList<(string Name, int Score)>? TryTop()
    {
        try
        {
            using var answer = http.GetAsync($"{Address}/boards/TopRank?top=10").GetAwaiter().GetResult();
            if (answer.StatusCode != HttpStatusCode.OK)
            {
                return null;
            }

            using var board = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return [.. board.RootElement.EnumerateArray().Select(row => (row.GetProperty("name").GetString() ?? "", row.GetProperty("score").GetInt32()))];
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    /// <summary>The id of the run the board's row for the name shows, or null with no such row.</summary>
    public string? RunShownFor(string name)
    {
        using var board = JsonDocument.Parse(http.GetStringAsync($"{Address}/boards/TopRank?top=10").GetAwaiter().GetResult());
        return board.RootElement.EnumerateArray().Where(row => row.GetProperty("name").GetString() == name).Select(row => row.GetProperty("run").GetString()).FirstOrDefault();
    }

    /// <summary>The log the server keeps of a run, as anyone fetches it to watch.</summary>
    public byte[] KeptLog(string run) => http.GetByteArrayAsync($"{Address}/runs/{run}/log").GetAwaiter().GetResult();

    /// <summary>Reads the board until it holds the entry, for up to the limit (the server checks each run by replaying it first).</summary>
    public IReadOnlyList<(string Name, int Score)> WaitForEntry(string name, int score, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var top = TryTop();
        for (var look = 0; top is null || !top.Contains((name, score)); look++)
        {
            if (clock.Elapsed > limit || look > 200)
            {
                break;
            }

            Thread.Sleep(250);
            top = TryTop();
        }

        return top ?? [];
    }

    public void Dispose()
    {
        StopServer();
        ExternalTool.Stop(redis);
        redis.Dispose();
        http.Dispose();
        try
        {
            Directory.Delete(redisFolder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }

    // Beside the desktop app's: src/Tock.Server/bin/CONFIGURATION/TFM, built first through the test project's reference.
    private static string LocateServerAssembly()
    {
        var desktop = new DirectoryInfo(Path.GetDirectoryName(DesktopApp.LocateAssembly())!);
        var dll = Path.Combine(DesktopApp.RepositoryRoot(), "src", "Tock.Server", "bin", desktop.Parent!.Name, desktop.Name, "Tock.Server.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"The leaderboard server is not built at {dll}.", dll);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
