using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Tock.Server;

/// <summary>
/// A redis-server of our own on a free loopback port with the append-only file on, synced on every
/// write, and no eviction. The temporary kind (tests, benchmarks) lives in a folder of its own that
/// stopping deletes; the kept kind (a server with no Redis set) lives in a folder it finds again on
/// the next start, where a pidfile lets that start stop a redis-server a killed server left running
/// on the same files rather than run a second one on them.
/// </summary>
public sealed class PrivateRedis : IDisposable
{
    public const string PidFile = "redis.pid";

    /// <summary>The kept kind's socket, owner-only, a fixed address in its folder for backups (tools/backup-board) while the port changes each start.</summary>
    public const string Socket = "redis.sock";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const int SigTerm = 15;
    private static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan StopsWithin = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private readonly bool kept;

    private PrivateRedis(Process process, int port, string folder, bool kept, int? stoppedStale)
    {
        this.process = process;
        this.kept = kept;
        Port = port;
        Folder = folder;
        StoppedStale = stoppedStale;
    }

    public int Port { get; }

    public string Folder { get; }

    /// <summary>The process id of a redis-server left running on the kept folder that this start stopped.</summary>
    public int? StoppedStale { get; }

    public string Connection => $"127.0.0.1:{Port}";

    /// <summary>In a temporary folder, deleted when it stops.</summary>
    public static PrivateRedis Start(string executable = "redis-server") =>
        Start(executable, () => Directory.CreateTempSubdirectory("tock-redis-").FullName, kept: false, stoppedStale: null);

    /// <summary>
    /// In the folder (created owner-only), replaying what an earlier start left there, and kept when
    /// it stops. A folder it cannot write, or a redis-server of ours on it that will not stop, is a
    /// <see cref="SettingException"/>.
    /// </summary>
    public static PrivateRedis StartKept(string folder, string executable = "redis-server")
    {
        folder = Path.GetFullPath(folder);
        Writable(folder);
        var stale = StopStale(folder);
        return Start(executable, () => folder, kept: true, stale);
    }

    public void Dispose()
    {
        if (!kept)
        {
            Stop(process, Folder);
            return;
        }

        // Asked to shut down, it syncs its files and removes its pidfile; killed, the next start would find it stale.
        if (!process.HasExited && Terminate(process.Id) && !process.WaitForExit(StopsWithin))
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    /// <summary>Stops the process if it still runs and deletes its folder.</summary>
    internal static void Stop(Process process, string folder)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }

    /// <summary>Starts redis-server on the port with its data in the folder, replaying the append-only file found there.</summary>
    internal static Process Launch(string executable, int port, string folder, params string[] more)
    {
        var start = new ProcessStartInfo(executable) { UseShellExecute = false };
        string[] arguments =
        [
            "--appendonly", "yes", "--appendfsync", "always", "--save", "",
            // What Redis defaults to, said here because the server refuses to run under any other.
            "--maxmemory-policy", "noeviction",
            "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--dir", folder, "--logfile", "redis.log", .. more,
        ];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start.");
    }

    /// <summary>Whether it answers PING within the wait; while it still loads its data it answers LOADING, which is not yet.</summary>
    internal static bool WaitUntilReady(Process process, int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ReadyWithin && !process.HasExited)
        {
            if (AnswersPing(port))
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    internal static string ReadLog(string folder)
    {
        try
        {
            return File.ReadAllText(Path.Combine(folder, "redis.log"));
        }
        catch (IOException)
        {
            return "(no log)";
        }
    }

    private static PrivateRedis Start(string executable, Func<string> folderOf, bool kept, int? stoppedStale)
    {
        // The port is free when picked; another process may take it before redis binds it, so try again then.
        for (var attempt = 1; ; attempt++)
        {
            var folder = folderOf();
            var port = FreePort();
            string[] keptOnly = kept ? ["--pidfile", Path.Combine(folder, PidFile), "--unixsocket", Path.Combine(folder, Socket), "--unixsocketperm", "700"] : [];
            var redis = new PrivateRedis(Launch(executable, port, folder, keptOnly), port, folder, kept, stoppedStale);
            if (WaitUntilReady(redis.process, port))
            {
                return redis;
            }

            var log = ReadLog(folder);
            redis.Dispose();
            if (attempt == 3)
            {
                throw new InvalidOperationException($"{executable} did not answer on port {port}: {log}");
            }
        }
    }

    /// <summary>Creates the folder owner-only (the board's secrets' hashes are in it) and proves it can be written.</summary>
    private static void Writable(string folder)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, OwnerOnly);
                File.SetUnixFileMode(folder, OwnerOnly);
            }

            using var probe = new FileStream(Path.Combine(folder, ".written"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingException($"Data:Folder: the private Redis cannot keep its data in {folder}: {e.Message}");
        }
    }

    /// <summary>
    /// Stops the redis-server the folder's pidfile names when it is one of ours on this folder (a
    /// redis-server whose working folder it is), as a server killed outright leaves it; a pidfile of
    /// a process long gone, or of another that took its id since, is left for redis to overwrite.
    /// It is not our child, so it is watched through /proc until it no longer works there (gone,
    /// or a zombie its new parent has not reaped).
    /// </summary>
    private static int? StopStale(string folder)
    {
        if (!int.TryParse(ReadOrEmpty(Path.Combine(folder, PidFile)).Trim(), out var pid) || !RunsOn(pid, folder))
        {
            return null;
        }

        var clock = Stopwatch.StartNew();
        if (Terminate(pid))
        {
            while (RunsOn(pid, folder) && clock.Elapsed < StopsWithin)
            {
                Thread.Sleep(50);
            }
        }

        return RunsOn(pid, folder)
            ? throw new SettingException($"A redis-server (pid {pid}) still runs on {folder} and did not stop when asked: stop it, then start the server again.")
            : pid;
    }

    /// <summary>Whether the process is a redis-server working in the folder (by name and working folder, as redis rewrites its command line).</summary>
    internal static bool RunsOn(int pid, string folder) => ReadOrEmpty($"/proc/{pid}/comm").Trim() == "redis-server" && WorkingFolderOf(pid) == folder;

    private static string? WorkingFolderOf(int pid)
    {
        try
        {
            return new DirectoryInfo($"/proc/{pid}/cwd").LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>SIGTERM, which redis answers with a clean shutdown; Process.Kill sends SIGKILL.</summary>
    private static bool Terminate(int pid) => !OperatingSystem.IsWindows() && kill(pid, SigTerm) == 0;

    private static bool AnswersPing(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            client.ReceiveTimeout = 1000;
            var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var answer = new byte[7];
            var read = stream.Read(answer);
            return Encoding.ASCII.GetString(answer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
