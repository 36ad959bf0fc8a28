using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;

namespace Tock.Server.Tests;

/// <summary>
/// A board backed up and restored as docs/server.md says, with tools/backup-board and
/// tools/restore-board, on the private Redis's own folder: after the data is wiped and the backup
/// restored, a server started on it shows the same board, keeps its runs' logs, and its players
/// sign in with the secrets they were given.
/// </summary>
public sealed class BackupTests
{
    private const int RunFrames = 5 * 60;
    private static readonly TimeSpan ToolWithin = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public async Task ABoardRestoredFromABackupIsTheSameBoardItsPlayersSignInTo()
    {
        RedisTools.RequireOrSkip();
        var work = Directory.CreateTempSubdirectory("tock-backup-").FullName;
        var folder = Path.Combine(work, "redis");
        var backup = Path.Combine(work, "board.rdb");
        var clock = new TestClock();
        try
        {
            var players = new List<PlayerCreated>();
            BoardEntry[] board;
            using (var redis = PrivateRedis.StartKept(folder))
            using (var server = new TockServer(redis.Connection, clock, new CollectedLogs()))
            using (var client = server.CreateClient())
            {
                foreach (var name in new[] { "Ada", "Bob", "Cy" })
                {
                    players.Add(await ServerFixture.CreatePlayerAsync(client, name));
                    var token = await ServerFixture.TokenAsync(client, players[^1]);
                    var run = Assert.Single(await ServerFixture.PlayedOnTicketsAsync(client, token, 1, RunFrames));
                    clock.Advance(run.GameTime + TimeSpan.FromSeconds(1));
                    Assert.Equal(HttpStatusCode.OK, (await ServerFixture.SubmitAsync(client, token, run.Log, 0)).StatusCode);
                }

                board = (await client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank"))!;
                Assert.Equal(3, board.Length);
                Assert.Contains("backup-board: ", Tool("backup-board", backup, "-s", Path.Combine(folder, PrivateRedis.Socket)), StringComparison.Ordinal);
            }

            // Wiped: a fresh Redis on an empty folder, then stopped for the restore.
            Directory.Delete(folder, recursive: true);
            using (var fresh = PrivateRedis.StartKept(folder))
            using (var server = new TockServer(fresh.Connection, clock, new CollectedLogs()))
            {
                Assert.Empty((await server.CreateClient().GetFromJsonAsync<BoardEntry[]>("/boards/TopRank"))!);
            }

            Assert.Contains("3 players on the board", Tool("restore-board", backup, folder), StringComparison.Ordinal);
            using (var restored = PrivateRedis.StartKept(folder))
            using (var server = new TockServer(restored.Connection, clock, new CollectedLogs()))
            using (var client = server.CreateClient())
            {
                Assert.Equal(board, (await client.GetFromJsonAsync<BoardEntry[]>("/boards/TopRank"))!);
                Assert.NotEmpty(await client.GetByteArrayAsync($"/runs/{board[0].Run}/log"));
                foreach (var player in players)
                {
                    await ServerFixture.TokenAsync(client, player);
                }
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Runs a script of tools/ to its end, answering what it printed; fails the test with it on a non-zero exit.</summary>
    private static string Tool(string name, params string[] arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(RepositoryRoot(), "tools", name)) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        var errors = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(ToolWithin))
        {
            tool.Kill(entireProcessTree: true);
            Assert.Fail($"tools/{name} did not finish within {ToolWithin}");
        }

        tool.WaitForExit();
        Assert.True(tool.ExitCode == 0, $"tools/{name} exited with {tool.ExitCode}: {output.Result}{errors.Result}");
        return output.Result;
    }

    /// <summary>The folder above this test assembly's that holds Tock.slnx.</summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tock.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No Tock.slnx above {AppContext.BaseDirectory}.");
    }
}
