using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tock.Server.Tests;

/// <summary>The server in this process, on a given Redis, with the test clock and its log lines collected.</summary>
public class TockServer(string redis, TestClock clock, CollectedLogs logs, IReadOnlyDictionary<string, string>? settings = null) : WebApplicationFactory<Program>
{
    public const int TokenLifetimeSeconds = 600;

    /// <summary>The operator's key; the server is given only its SHA-256.</summary>
    public const string OperatorKey = "the tests' operator key";

    /// <summary>Bounds that judge no figure, so the autoplayer's runs reach the board as a person's would.</summary>
    public static readonly IReadOnlyDictionary<string, string> AutoplayerPasses = new Dictionary<string, string>
    {
        ["HumanPlay:MinPresses"] = "1000000",
        ["HumanPlay:MinPointerPresses"] = "1000000",
        ["HumanPlay:MinMinutesForRates"] = "1000000",
    };

    /// <summary>The bounds a board runs with by default, for the tests of human play.</summary>
    public static readonly IReadOnlyDictionary<string, string> DefaultHumanPlay = new Dictionary<string, string>
    {
        ["HumanPlay:MinPresses"] = new Tock.Session.Replay.HumanPlayBounds().MinPresses.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["HumanPlay:MinPointerPresses"] = new Tock.Session.Replay.HumanPlayBounds().MinPointerPresses.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["HumanPlay:MinMinutesForRates"] = new Tock.Session.Replay.HumanPlayBounds().MinMinutesForRates.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The server's own data folder, deleted with it.</summary>
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("tock-server-data-").FullName;

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Data:Folder", DataFolder);
        builder.UseSetting("Redis:Connection", redis);
        builder.UseSetting("Tokens:LifetimeSeconds", TokenLifetimeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        builder.UseSetting("RateLimits:RequestsPerMinutePerAddress", "100000");
        builder.UseSetting("RateLimits:RunsPerMinutePerPlayer", "100000");
        // No play before sign-up, so a run's game time must fit the time the test moved the clock on.
        builder.UseSetting("Verification:PlayBeforeSignUpMinutes", "0");
        // The autoplayer's runs stand in for players here; the human-play tests set the bounds back.
        foreach (var (name, value) in AutoplayerPasses)
        {
            builder.UseSetting(name, value);
        }

        builder.UseSetting("Review:OperatorKeyHash", Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(OperatorKey))));
        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
        {
            builder.UseSetting(name, value);
        }

        builder.ConfigureLogging(logging => logging.AddProvider(logs));
        builder.ConfigureTestServices(services => services.AddSingleton<TimeProvider>(clock));
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temporary-file cleaning.
            }
        }
    }
}
