using System.Diagnostics;

namespace Tock.Server.Tests;

/// <summary>
/// A redis-server a test can kill outright, as a crash or the out-of-memory killer would, and start
/// again on the same folder and port, where it replays its append-only file.
/// </summary>
public sealed class KillableRedis : IDisposable
{
    private const string Executable = "redis-server";

    private readonly string[] more;
    private Process process;

    /// <param name="more">More of redis-server's options, over the ones it is started with.</param>
    public KillableRedis(params string[] more)
    {
        this.more = more;
        RedisTools.RequireOrSkip();
        Folder = Directory.CreateTempSubdirectory("tock-redis-kill-").FullName;
        Port = PrivateRedis.FreePort();
        process = Started();
    }

    public int Port { get; }

    public string Folder { get; }

    public string Connection => $"127.0.0.1:{Port}";

    /// <summary>SIGKILL (what Process.Kill sends on Linux): no shutdown, no last write to the append-only file.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Restart()
    {
        process.Dispose();
        process = Started();
    }

    public void Dispose() => PrivateRedis.Stop(process, Folder);

    private Process Started()
    {
        var started = PrivateRedis.Launch(Executable, Port, Folder, more);
        if (!PrivateRedis.WaitUntilReady(started, Port))
        {
            started.Kill();
            started.Dispose();
            throw new InvalidOperationException($"{Executable} did not answer on port {Port}: {PrivateRedis.ReadLog(Folder)}");
        }

        return started;
    }
}
