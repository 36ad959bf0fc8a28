using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tock.Server;

/// <summary>
/// A redis-server of our own on a free loopback port, its data in a temporary folder with the
/// append-only file on; stopping it deletes the folder. For a local server with no Redis set and for tests.
/// </summary>
public sealed class PrivateRedis : IDisposable
{
    private static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(10);

    private readonly Process process;

    private PrivateRedis(Process process, int port, string folder)
    {
        this.process = process;
        Port = port;
        Folder = folder;
    }

    public int Port { get; }

    public string Folder { get; }

    public string Connection => $"127.0.0.1:{Port}";

    public static PrivateRedis Start(string executable = "redis-server")
    {
        // The port is free when picked; another process may take it before redis binds it, so try again then.
        for (var attempt = 1; ; attempt++)
        {
            var folder = Directory.CreateTempSubdirectory("tock-redis-").FullName;
            var port = FreePort();
            var redis = new PrivateRedis(Launch(executable, port, folder), port, folder);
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

    public void Dispose() => Stop(process, Folder);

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
        string[] arguments = ["--appendonly", "yes", "--appendfsync", "always", "--save", "", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--logfile", "redis.log", .. more];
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
}
