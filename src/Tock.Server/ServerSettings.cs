/*
 * Turns the configuration into one immutable record, checking values as it goes, so that a
 * malformed setting stops the start instead of surfacing at a request. From reads the keys and
 * hands the folder, the operator's hash and the numbers to private helpers, which return a default
 * for a missing value or throw SettingException for a bad one. TokenSigner and TicketSigner take
 * the same SigningKey and their lifetimes from the result, and RunVerifier its queue length and
 * time limit.
 */
using System.Security.Cryptography;
using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>The server's settings, read once at start-up from appsettings and the environment (Redis__Connection and so on).</summary>
public sealed record ServerSettings(
    string DataFolder,
    string? RedisConnection,
    byte[] SigningKey,
    bool SigningKeyGenerated,
    TimeSpan TokenLifetime,
    TimeSpan TicketLifetime,
    byte[]? OperatorKeyHash,
    int RequestsPerMinutePerAddress,
    int RunsPerMinutePerPlayer,
    int TicketRequestsPerMinutePerPlayer,
    int VerificationQueue,
    int VerificationWorkers,
    TimeSpan ReplayTimeLimit,
    TimeSpan PlayBeforeSignUp,
    int ReplicasToWait,
    TimeSpan ReplicaWait,
    int EventsPerSecond,
    int LogBytesPerSecond,
    long LogBytesInFlight,
    string RulesCatalogue)
{
    /// <summary>
    /// Both the length of a generated key and the least a configured one may decode to.
    /// </summary>
    private const int MinKeyBytes = 32;

    private const int Mebibyte = 1024 * 1024;

    /// <summary>
    /// Stops at the first bad setting, so a configuration with two mistakes reports only one of
    /// them per start.
    /// </summary>
    public static ServerSettings From(IConfiguration configuration)
    {
        var connection = configuration["Redis:Connection"];
        var configuredKey = configuration["Tokens:SigningKey"];
        byte[] key;
        if (string.IsNullOrWhiteSpace(configuredKey))
        {
            // A random key lives only as long as this record: after a restart, the tokens and
            // tickets signed under it no longer verify. SigningKeyGenerated, set below from the
            // same blank test, lets callers tell this case apart.
            key = RandomNumberGenerator.GetBytes(MinKeyBytes);
        }
        else
        {
            try
            {
                key = Convert.FromBase64String(configuredKey);
            }
            catch (FormatException)
            {
                // Leaves the value out, unlike the message in Whole, because it would put the
                // key's text into the error.
                throw new SettingException("Tokens:SigningKey must be base64.");
            }

            // Measured after decoding, in bytes and not characters: 32 bytes take 44 characters of
            // base64.
            if (key.Length < MinKeyBytes)
            {
                throw new SettingException($"Tokens:SigningKey must hold at least {MinKeyBytes} bytes.");
            }
        }

        // Resolved before the record is built, since the rules catalogue defaults to a folder
        // inside it.
        var dataFolder = DataFolderOf(configuration["Data:Folder"]);
        var catalogue = configuration["Rules:Catalogue"];
        // Arguments go by position and many neighbours are ints, so a swapped pair would still
        // compile; keep them in the record's order. The bytes in flight are multiplied as long: 64
        // gives 67,108,864, while 2048 would already overflow an int.
        return new ServerSettings(
            dataFolder,
            string.IsNullOrWhiteSpace(connection) ? null : connection,
            key,
            string.IsNullOrWhiteSpace(configuredKey),
            TimeSpan.FromSeconds(Positive(configuration, "Tokens:LifetimeSeconds", 3600)),
            TimeSpan.FromDays(Positive(configuration, "Tickets:LifetimeDays", 7)),
            OperatorKeyHashOf(configuration["Review:OperatorKeyHash"]),
            Positive(configuration, "RateLimits:RequestsPerMinutePerAddress", 120),
            Positive(configuration, "RateLimits:RunsPerMinutePerPlayer", 10),
            Positive(configuration, "RateLimits:TicketRequestsPerMinutePerPlayer", 10),
            Positive(configuration, "Verification:QueueLength", 16),
            Positive(configuration, "Verification:Workers", Environment.ProcessorCount),
            TimeSpan.FromSeconds(Positive(configuration, "Verification:SecondsPerLog", 20)),
            TimeSpan.FromMinutes(Whole(configuration, "Verification:PlayBeforeSignUpMinutes", 60, least: 0)),
            Whole(configuration, "Redis:ReplicasToWait", 0, least: 0),
            TimeSpan.FromMilliseconds(Positive(configuration, "Redis:ReplicaWaitMilliseconds", 1000)),
            Positive(configuration, "Verification:EventsPerSecond", 1000),
            Positive(configuration, "Verification:BytesPerSecond", 16 * 1024),
            Whole(configuration, "Verification:LogMebibytesInFlight", 64, least: RunLogFormat.MaxBytes / Mebibyte) * (long)Mebibyte,
            Path.GetFullPath(string.IsNullOrWhiteSpace(catalogue) ? Path.Combine(dataFolder, "rules") : catalogue));
    }

    /// <summary>Where the server keeps what must outlive it; by default the user's own data folder, as a service's state directory is given by its unit.</summary>
    private static string DataFolderOf(string? text) => Path.GetFullPath(string.IsNullOrWhiteSpace(text)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "tock-server")
        : text);

    /// <summary>A SHA-256 as 64 hex digits or base64; none set closes the review.</summary>
    private static byte[]? OperatorKeyHashOf(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        text = text.Trim();
        // Exactly 32 bytes, so base64 that decodes to more does not fit and fails, and the check
        // on written below refuses anything shorter.
        var bytes = new byte[SHA256.HashSizeInBytes];
        // Hex is tried only at 64 characters. Text of that length that is not hex falls through to
        // the base64 attempt and ends in the exception, as 64 unbroken base64 characters decode to
        // at least 46 bytes.
        if (text.Length == SHA256.HashSizeInBytes * 2 && Convert.FromHexString(text, bytes, out _, out _) == System.Buffers.OperationStatus.Done)
        {
            return bytes;
        }

        return Convert.TryFromBase64String(text, bytes, out var written) && written == bytes.Length
            ? bytes
            : throw new SettingException("Review:OperatorKeyHash must be a SHA-256 of the operator's key, as 64 hex digits or base64.");
    }

    private static int Positive(IConfiguration configuration, string name, int fallback) => Whole(configuration, name, fallback, least: 1);

    private static int Whole(IConfiguration configuration, string name, int fallback, int least)
    {
        var text = configuration[name];
        // Only a missing key gets the fallback; a key present but empty fails the parse below and
        // throws.
        if (text is null)
        {
            return fallback;
        }

        // NumberStyles.None takes digits alone, so "-1", " 5" and "1,000" are refused, as is a
        // number too large for an int.
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value >= least
            ? value
            : throw new SettingException($"{name} must be a whole number from {least}, not '{text}'.");
    }
}
