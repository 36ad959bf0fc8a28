using System.Diagnostics;

namespace Tock.Server.Tests;

/// <summary>
/// A server with no Redis set keeps its private Redis's data in its data folder: found again on
/// the next start, the folder its owner's alone, and a redis-server left running by a server killed
/// outright stopped before another starts on the same files. A folder it cannot write stops it at
/// start with one line. Linux's: the processes' folders are read from /proc.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class KeptRedisTests
{
    public static TheoryData<string, string> InTheWay => new()
    {
        // What is a file rather than a folder, under the folder given as Data:Folder.
        { "a file given as the data folder", "" },
        { "a file where its redis folder goes", "redis" },
    };

    [SkippableFact]
    public async Task TheBoardOutlivesAServerKilledOutrightAndOneRedisAtATimeRunsOnIt()
    {
        RedisTools.RequireOrSkip();
        var data = Directory.CreateTempSubdirectory("tock-server-data-").FullName;
        var folder = Path.Combine(data, "redis");
        var environment = new Dictionary<string, string> { ["Data__Folder"] = data };
        try
        {
            PlayerCreated ada;
            int left;
            using (var first = ServerProcess.Start(environment))
            {
                await first.AnsweringAsync();
                ada = await ServerFixture.CreatePlayerAsync(first.Client, "Ada");
                Assert.Contains($"its data kept in {folder}", first.Output, StringComparison.Ordinal);
                left = Assert.Single(RedisOn(folder));
                first.Kill();
            }

            Assert.Equal([left], RedisOn(folder));
            using (var second = ServerProcess.Start(environment))
            {
                await second.AnsweringAsync();
                var own = Assert.Single(RedisOn(folder));
                Assert.NotEqual(left, own);
                Assert.Contains($"Stopped redis-server {left}", second.Output, StringComparison.Ordinal);
                // Her secret's hash came back from the append-only file.
                await ServerFixture.TokenAsync(second.Client, ada);
                Assert.Equal(0, second.Terminate());
            }

            Assert.Empty(RedisOn(folder));
            Assert.False(File.Exists(Path.Combine(folder, PrivateRedis.PidFile)), "redis-server was killed rather than shut down: its pidfile is still there");
            Assert.True(Directory.Exists(Path.Combine(folder, "appendonlydir")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
        finally
        {
            StopLeft(folder);
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(InTheWay))]
    public void AFolderItCannotWriteStopsItWithOneLine(string what, string file)
    {
        RedisTools.RequireOrSkip();
        var data = Directory.CreateTempSubdirectory("tock-server-data-").FullName;
        try
        {
            if (file.Length > 0)
            {
                File.WriteAllText(Path.Combine(data, file), what);
            }
            else
            {
                Directory.Delete(data);
                File.WriteAllText(data, what);
            }

            using var server = ServerProcess.Start(new Dictionary<string, string> { ["Data__Folder"] = data });
            Assert.Equal(1, server.Exited());
            var line = Assert.Single(server.Output.Split('\n'), l => l.StartsWith("Tock.Server:", StringComparison.Ordinal));
            Assert.StartsWith($"Tock.Server: Data:Folder: the private Redis cannot keep its data in {Path.Combine(data, "redis")}:", line, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", server.Output, StringComparison.Ordinal);
            Assert.Empty(RedisOn(Path.Combine(data, "redis")));
        }
        finally
        {
            if (File.Exists(data))
            {
                File.Delete(data);
            }
            else
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>The redis-servers working in the folder, as /proc tells.</summary>
    private static int[] RedisOn(string folder) =>
    [
        .. Directory.EnumerateDirectories("/proc")
            .Select(Path.GetFileName)
            .Select(name => int.TryParse(name, out var pid) ? pid : 0)
            .Where(pid => pid > 0 && PrivateRedis.RunsOn(pid, folder))
            .Order(),
    ];

    /// <summary>What a failing test left running on its folder, killed so it does not outlive the run.</summary>
    private static void StopLeft(string folder)
    {
        foreach (var pid in RedisOn(folder))
        {
            using var left = Process.GetProcessById(pid);
            left.Kill();
            left.WaitForExit(5000);
        }
    }
}
