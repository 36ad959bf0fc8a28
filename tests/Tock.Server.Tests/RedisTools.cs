namespace Tock.Server.Tests;

/// <summary>The Redis programs the server tests start, each named for the Debian package that brings it.</summary>
public static class RedisTools
{
    public const string RequireVariable = "TOCK_REQUIRE_REDIS";

    private static readonly (string Command, string Package)[] Needed = [("redis-server", "redis-server"), ("redis-cli", "redis-tools")];

    /// <summary>
    /// Skips the calling [SkippableFact] (or every test of a fixture that calls it) when a Redis
    /// program is missing, saying which; fails instead when TOCK_REQUIRE_REDIS=1, as CI sets, so a
    /// machine without Redis cannot pass by skipping.
    /// </summary>
    public static void RequireOrSkip()
    {
        var missing = Needed.Where(t => !OnPath(t.Command)).ToList();
        if (missing.Count == 0)
        {
            return;
        }

        var reason = $"The server tests need {string.Join(", ", missing.Select(t => $"'{t.Command}' (package {t.Package})"))}, not found on PATH; "
            + $"install with sudo apt-get install {string.Join(' ', missing.Select(t => t.Package).Distinct())}.";
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
        {
            Assert.Fail($"{reason} ({RequireVariable}=1, so this fails instead of skipping.)");
        }

        Skip.If(true, reason);
    }

    private static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, command)));
}
